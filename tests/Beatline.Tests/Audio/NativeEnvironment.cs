using System.Runtime.InteropServices;

namespace Beatline.Tests.Audio;

/// <summary>
/// Sets a variable in the process's native environment, where the sound library looks; .NET's own
/// setter changes only its managed copy. Puts the old value back when disposed.
/// </summary>
internal sealed class NativeEnvironment : IDisposable
{
    private readonly string _name;
    private readonly string? _old;

    public NativeEnvironment(string name, string value)
    {
        _name = name;
        _old = Environment.GetEnvironmentVariable(name);
        Assert.Equal(0, NativeMethods.setenv(name, value, 1));
    }

    public void Dispose()
    {
        if (_old is null) NativeMethods.unsetenv(_name);
        else NativeMethods.setenv(_name, _old, 1);
    }
}

internal static class NativeMethods
{
    [DllImport("libc", SetLastError = true)]
    [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
    public static extern int setenv([MarshalAs(UnmanagedType.LPUTF8Str)] string name, [MarshalAs(UnmanagedType.LPUTF8Str)] string value, int overwrite);

    [DllImport("libc", SetLastError = true)]
    [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
    public static extern int unsetenv([MarshalAs(UnmanagedType.LPUTF8Str)] string name);
}
