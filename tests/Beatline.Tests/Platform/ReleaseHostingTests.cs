/*
 * Exercises start-up decisions as functions of what they are handed: environment lookup, folder
 * probe, account home and display probe come in as delegates, so the table rows need no particular
 * machine. Each theory row is independent and the class holds no state. Three tests go further:
 * one asks the real user database, one writes a menu entry under a temporary home, and one reads
 * the running platform. The version test builds an assembly in memory to carry the text under
 * test.
 */
using Beatline.Platform;
using Beatline.Platform.Audio;
using Beatline.Scenes;
using Beatline.Tests.Support;

namespace Beatline.Tests.Platform;

/// <summary>What a player meets before the game starts: the display, the data folder's home, the menu entry, the content's place.</summary>
public class ReleaseHostingTests
{
    /// <summary>
    /// A null expectation means the display can be used. The first two rows would get Opened from
    /// the probe and still expect a problem, so the blank check has to come before the probe. ":0"
    /// appears twice: Opened gives no problem, while NoLibrary gives a line about the library and
    /// not the display.
    /// </summary>
    [Theory]
    [InlineData(null, DisplayAnswer.Opened, DisplayCheck.NoDisplayLine)]
    [InlineData("  ", DisplayAnswer.Opened, DisplayCheck.NoDisplayLine)]
    [InlineData(":0", DisplayAnswer.Opened, null)]
    [InlineData(":99", DisplayAnswer.Refused, "cannot open the display :99 (DISPLAY): it is not there or refuses us; use --headless, or set DISPLAY to a display you can open")]
    [InlineData("far:10.0", DisplayAnswer.NoAnswer, "the display far:10.0 (DISPLAY) did not answer in 5 s; use --headless, or set DISPLAY to a display you can open")]
    [InlineData(":0", DisplayAnswer.NoLibrary, "cannot load libX11.so.6 to open a window: install the X11 client library (libx11-6), or use --headless")]
    public void A_display_that_cannot_be_opened_is_one_line(string? display, DisplayAnswer answer, string? expected)
    {
        // Keeps each display name the probe was given, so the test can count the attempts.
        var asked = new List<string>();
        // The lookup answers for DISPLAY alone, so a decision taken from another variable would
        // see null.
        var problem = DisplayCheck.Problem(n => n == "DISPLAY" ? display : null, d => { asked.Add(d); return answer; });
        Assert.Equal(expected, problem);
        // No display named: nothing is asked of X at all.
        Assert.Equal(string.IsNullOrWhiteSpace(display) ? 0 : 1, asked.Count);
    }

    /// <summary>
    /// An absolute XDG_DATA_HOME wins over HOME, and "/xdg" is accepted although the probe below
    /// does not know it. A relative one is passed over without a note. HOME has to be absolute and
    /// exist, or the account's home takes over with a note; if that fails too, there is no folder,
    /// only a problem. A given --data-dir stands even where HOME is unusable.
    /// </summary>
    public static TheoryData<string?, string?, string?, string?, string?, string?> Homes => new()
    {
        // HOME, XDG_DATA_HOME, the account's home, --data-dir; the folder chosen; the note or the problem it starts with.
        { "/home/p", null, "/home/acct", null, "/home/p/.local/share/beatline", null },
        { "/home/p", "/xdg", "/home/acct", null, "/xdg/beatline", null },
        { "/home/p", "rel/xdg", "/home/acct", null, "/home/p/.local/share/beatline", null },
        { "rel", null, "/home/acct", null, "/home/acct/.local/share/beatline", "HOME (rel) is not an absolute path; using the account's home /home/acct" },
        { "/gone", null, "/home/acct", null, "/home/acct/.local/share/beatline", "HOME (/gone) is not a folder; using the account's home /home/acct" },
        { null, null, "/home/acct", null, "/home/acct/.local/share/beatline", "HOME is not set; using the account's home /home/acct" },
        { "", null, "/home/acct", null, "/home/acct/.local/share/beatline", "HOME is not set; using" },
        { "rel", null, null, null, null, "HOME (rel) is not an absolute path and the account has no home folder: give the data folder with --data-dir DIR or BEATLINE_DATA_DIR" },
        { "rel", null, "/gone", null, null, "HOME (rel) is not an absolute path and the account has no home folder" },
        { "rel", null, null, "/given", "/given", null },
    };

    [Theory]
    [MemberData(nameof(Homes))]
    public void The_data_folder_never_lands_in_the_working_directory(string? home, string? xdg, string? account, string? cli, string? expected, string? said)
    {
        // BEATLINE_DATA_DIR is not in the table, so it reads as unset in every row.
        var env = new Dictionary<string, string?> { ["HOME"] = home, ["XDG_DATA_HOME"] = xdg };
        // The only folders the probe reports as existing. "/gone" is absolute and fails here,
        // whereas "rel" is turned down for its form, which is why their messages differ.
        var folders = new HashSet<string> { "/home/p", "/home/acct" };
        var choice = DataFolder.Choose(cli, n => env.GetValueOrDefault(n), () => account, folders.Contains);
        Assert.Equal(expected, choice.Path);
        // A choice with a path explains itself in Note, one without a path in Problem.
        var text = choice.Path is null ? choice.Problem : choice.Note;
        // No expected text means there must be none. Otherwise only the start is compared, so a
        // row may give a shortened message.
        if (said is null) Assert.Null(text);
        else Assert.StartsWith(said, text, StringComparison.Ordinal);
        // A relative path would be resolved against the working directory, which is what the
        // test's name rules out.
        Assert.True(choice.Path is null || Path.IsPathRooted(choice.Path));
    }

    /// <summary>
    /// Depends on the machine: the account running the tests must have a home folder in the user
    /// database.
    /// </summary>
    [Fact]
    public void The_account_home_comes_from_the_user_database()
    {
        // The test host's own account: the database answers with an absolute folder.
        var home = DataFolder.AccountHome();
        Assert.NotNull(home);
        Assert.True(Path.IsPathRooted(home));
    }

    /// <summary>
    /// Exec is a command line inside a string value, so it is escaped twice; TryExec is only a
    /// string value. For back\slash, quoting the argument doubles the backslash and the string
    /// escape doubles it again, giving four in Exec, while TryExec has two. A percent sign is
    /// doubled in Exec alone, and a space brings quotes in Exec alone.
    /// </summary>
    [Theory]
    [InlineData("/opt/beatline/Beatline", "Exec=/opt/beatline/Beatline", "TryExec=/opt/beatline/Beatline")]
    [InlineData("/home/a b/Beatline", "Exec=\"/home/a b/Beatline\"", "TryExec=/home/a b/Beatline")]
    [InlineData("/games/100%/Beatline", "Exec=/games/100%%/Beatline", "TryExec=/games/100%/Beatline")]
    [InlineData("/g/a$b \"q\"/Beatline", "Exec=\"/g/a\\\\$b \\\\\"q\\\\\"/Beatline\"", "TryExec=/g/a$b \"q\"/Beatline")]
    [InlineData("/g/back\\slash/Beatline", "Exec=\"/g/back\\\\\\\\slash/Beatline\"", "TryExec=/g/back\\\\slash/Beatline")]
    public void The_menu_entry_names_the_executable_so_the_desktop_reads_it_back(string exe, string exec, string tryExec)
    {
        // Split into lines so that the checks below match whole lines; trailing text after the
        // path would fail them.
        var lines = DesktopEntry.Text(BeatlineGame.Definition, exe).Split('\n');
        Assert.Equal("[Desktop Entry]", lines[0]);
        Assert.Contains(exec, lines);
        Assert.Contains(tryExec, lines);
        Assert.Contains("Icon=beatline", lines);
        Assert.Contains("Name=Beatline", lines);
    }

    [Fact]
    public void Installing_the_menu_entry_writes_it_and_the_icon_and_can_be_done_again()
    {
        using var dir = new TempDir();
        // The space in the folder name makes the installed Exec line need its quotes.
        var folder = Path.Combine(dir.Path, "beatline 1.0");
        Directory.CreateDirectory(folder);
        var exe = Path.Combine(folder, "Beatline");
        File.WriteAllText(exe, "");
        // The icon is taken from beside the executable, so it has to be there before the install.
        File.WriteAllText(Path.Combine(folder, DesktopEntry.IconFileName), "<svg/>");
        var home = Path.Combine(dir.Path, "home");
        Directory.CreateDirectory(home);
        // XDG_DATA_HOME is absent, so the files go under .local/share in this home.
        var env = new Dictionary<string, string?> { ["HOME"] = home };

        // The second pass finds the first one's files in place and must succeed over them.
        for (var i = 0; i < 2; i++)
        {
            var said = DesktopEntry.Install(BeatlineGame.Definition, exe, n => env.GetValueOrDefault(n), () => null);
            Assert.Contains(said, l => l.Contains("beatline.desktop", StringComparison.Ordinal));
        }
        var entry = File.ReadAllText(Path.Combine(home, ".local/share/applications/beatline.desktop"));
        Assert.Contains($"Exec=\"{exe}\"\n", entry, StringComparison.Ordinal);
        Assert.Equal("<svg/>", File.ReadAllText(Path.Combine(home, ".local/share/icons/hicolor/scalable/apps/beatline.svg")));
        // After two installs one file remains, so neither a second entry nor a leftover temporary
        // file is allowed.
        Assert.Single(Directory.GetFiles(Path.Combine(home, ".local/share/applications")));

        // The copy installed earlier is still in the home, but a missing source icon has to fail
        // the install all the same.
        File.Delete(Path.Combine(folder, DesktopEntry.IconFileName));
        var e = Assert.Throws<IOException>(() => DesktopEntry.Install(BeatlineGame.Definition, exe, n => env.GetValueOrDefault(n), () => null));
        Assert.Contains("is not beside the executable", e.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// Content beside the executable wins when both places exist, as the third row shows. The
    /// Resources folder counts only inside a Contents folder, so "/x/MacOS/" does not find
    /// "/x/Resources/content". When nothing is found the path beside the executable is returned
    /// anyway, so a result does not prove the folder exists.
    /// </summary>
    [Theory]
    [InlineData(new[] { "/r/content" }, "/r/", "/r/content")]
    [InlineData(new[] { "/A.app/Contents/Resources/content" }, "/A.app/Contents/MacOS/", "/A.app/Contents/Resources/content")]
    [InlineData(new[] { "/A.app/Contents/MacOS/content", "/A.app/Contents/Resources/content" }, "/A.app/Contents/MacOS/", "/A.app/Contents/MacOS/content")]
    [InlineData(new[] { "/x/Resources/content" }, "/x/MacOS/", "/x/MacOS/content")]
    [InlineData(new string[0], "/r/", "/r/content")]
    public void Content_is_found_beside_the_executable_or_in_its_app_bundle(string[] folders, string exeFolder, string expected)
    {
        // The set compares exact strings, so the probe must be asked with a resolved path; one
        // still holding ".." would not match.
        Assert.Equal(expected, ContentResources.DefaultRootFor(exeFolder, new HashSet<string>(folders).Contains));
    }

    /// <summary>
    /// Linux is the answer when neither flag is set, so it also serves as the fallback.
    /// </summary>
    [Theory]
    [InlineData(false, false, ApplicationInfo.LinuxDesktop)]
    [InlineData(true, false, ApplicationInfo.WindowsDesktop)]
    [InlineData(false, true, ApplicationInfo.MacDesktop)]
    public void Each_desktop_reports_its_own_platform_code(bool windows, bool mac, int code)
    {
        Assert.Equal(code, ApplicationInfo.PlatformCodeOf(windows, mac));
        // None of them is a content editor's code, which the kit's desktop attribution variants are made for.
        Assert.DoesNotContain(code, new[] { 0, 7, 8, 11 });
    }

    [Fact]
    public void This_process_reports_the_linux_desktop()
    {
        // On another system the test passes without checking anything.
        if (!OperatingSystem.IsLinux()) return;
        Assert.Equal(ApplicationInfo.LinuxDesktop, ApplicationInfo.RunningPlatform);
    }

    /// <summary>
    /// Only the text after a plus sign is shortened, to 12 digits: 3188a10afef7a2b4... becomes
    /// 3188a10afef7. Text without a plus passes through unchanged, dashes included.
    /// </summary>
    [Theory]
    [InlineData("3188a10", "3188a10")]
    [InlineData("0.4-12-g3188a10", "0.4-12-g3188a10")]
    [InlineData("1.0.0+3188a10afef7a2b4c6d8e0f1a3b5c7d9e1f3a5b7", "1.0.0+3188a10afef7")]
    public void The_version_is_the_release_describe_or_the_builds_short_commit(string informational, string expected)
    {
        // An assembly made in memory carries the attribute, so each row can set its own text
        // without a build.
        var name = new System.Reflection.AssemblyName("VersionProbe");
        var builder = System.Reflection.Emit.AssemblyBuilder.DefineDynamicAssembly(name, System.Reflection.Emit.AssemblyBuilderAccess.Run);
        builder.SetCustomAttribute(new System.Reflection.Emit.CustomAttributeBuilder(
            typeof(System.Reflection.AssemblyInformationalVersionAttribute).GetConstructor(new[] { typeof(string) })!, new object[] { informational }));
        Assert.Equal(expected, BuildInfo.Version(builder));
        // The values depend on the machine and the build, so only the shape is checked:
        // compilation mode, three-part .NET version, then system and architecture.
        Assert.Matches(@"^(JIT|Native AOT), \.NET \d+\.\d+\.\d+, [a-z]+-[a-z0-9]+$", BuildInfo.Runtime(builder));
    }
}
