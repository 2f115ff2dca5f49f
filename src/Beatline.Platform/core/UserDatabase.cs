using System.Runtime.InteropServices;

namespace Beatline.Platform;

/// <summary>The account's entry in the user database, through the runtime's own portable call.</summary>
internal static unsafe class UserDatabase
{
    public static uint EffectiveUser() => SystemNative_GetEUid();

    /// <summary>The account's home folder, or none when the database has no entry for it.</summary>
    public static string? Home(uint user)
    {
        for (var size = 1024; size <= 1 << 20; size *= 4)
        {
            var buffer = new byte[size];
            Passwd entry;
            int result;
            // The entry's texts live in the buffer: read them while it is pinned.
            fixed (byte* b = buffer)
            {
                result = SystemNative_GetPwUidR(user, &entry, b, size);
                if (result == 0) return entry.HomeDirectory == null ? null : Marshal.PtrToStringUTF8((IntPtr)entry.HomeDirectory);
            }
            // -1: no entry; any other answer but a buffer too small is an error of the lookup.
            if (result != ERANGE) return null;
        }
        return null;
    }

    private const int ERANGE = 34;

    // The runtime's record, the same on every platform (not the system's own passwd layout).
    [StructLayout(LayoutKind.Sequential)]
    private struct Passwd
    {
        public byte* Name;
        public byte* Password;
        public uint UserId;
        public uint GroupId;
        public byte* UserInfo;
        public byte* HomeDirectory;
        public byte* Shell;
    }

    [DllImport("libSystem.Native")]
    private static extern uint SystemNative_GetEUid();

    [DllImport("libSystem.Native")]
    private static extern int SystemNative_GetPwUidR(uint uid, Passwd* pwd, byte* buf, int bufLen);
}
