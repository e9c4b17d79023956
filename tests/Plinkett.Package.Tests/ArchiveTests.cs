/*
 * Opens the built release archives and checks their contents against the repository's icon and
 * against each platform's file formats. ReleaseBuild is shared through the "release" collection
 * and supplies the version and paths; Binaries reads archives and headers in managed code, so the
 * Windows and Mac downloads are examined without running them. HasGameFiles holds the checks
 * common to the tarball and the zips. Only the Linux program is started here, from a read-only
 * folder. ReleaseFact and ReleaseTheory skip on the same condition.
 */
using System.Security.Cryptography;

namespace Plinkett.Package.Tests;

/// <summary>What each download holds: the program for its platform and processor, its window library, settings, assets and the icon.</summary>
[Collection("release")]
public sealed class ArchiveTests(ReleaseBuild release)
{
    /// <summary>
    /// Sizes, in pixels, that both the tarball and the Debian package have to carry as separate PNG
    /// files.
    /// </summary>
    static readonly int[] IconSizes = [16, 24, 32, 48, 64, 128, 256, 512];

    /// <summary>
    /// The expected bytes come from the repository, so an icon that was re-encoded or scaled on its
    /// way into an archive fails.
    /// </summary>
    byte[] WindowIcon => File.ReadAllBytes(Path.Combine(release.Repo, "assets", "icon", "plinkett.png"));

    /// <summary>The game's files every archive carries beside the program.</summary>
    static void HasGameFiles(IReadOnlyDictionary<string, byte[]> files, string prefix, byte[] windowIcon)
    {
        // The prefix is joined on as plain text, so callers pass it with its closing slash.
        Assert.True(files.ContainsKey(prefix + "appsettings.json"), "no appsettings.json beside the program");
        foreach (var table in new[] { "LevelUp", "Prop", "WorkerSpeed", "MineStae", "MineNum" })
            Assert.True(files.ContainsKey($"{prefix}assets/tables/{table}.csv"), $"no {table}.csv");
        Assert.Contains(files.Keys, k => k.StartsWith(prefix + "assets/fonts/") && k.EndsWith(".ttf"));
        Assert.Contains(files.Keys, k => k.StartsWith(prefix + "assets/sounds/") && k.EndsWith(".wav"));
        Assert.Equal(windowIcon, files[prefix + "assets/icon/plinkett.png"]);
        Assert.DoesNotContain(files.Keys, k => k.EndsWith(".pdb"));
    }

    [ReleaseFact]
    public void Linux_tarball_holds_the_single_file_program_its_window_library_icons_and_menu_entry()
    {
        var tar = Binaries.ReadTarGz(release.Tarball);
        var top = $"plinkett-{release.Version}-linux-x64/";
        // Everything sits under one versioned folder, so unpacking does not scatter files. Names
        // arrive without a leading "./", and directory entries are left out by the reader.
        Assert.All(tar.Keys, k => Assert.StartsWith(top, k));
        var (mode, program, _) = tar[top + "Plinkett"];
        Assert.Equal("elf-x64", Binaries.Kind(program));
        // HasFlag with two bits joined asks for both, so a program only its owner can run fails.
        Assert.True(mode.HasFlag(UnixFileMode.UserExecute | UnixFileMode.OtherExecute), "the program is not executable for everyone");
        Assert.Equal("elf-x64", Binaries.Kind(tar[top + "libraylib.so"].Data));
        // One file holds the program and .NET: no loose assemblies beside it.
        Assert.DoesNotContain(tar.Keys, k => k.EndsWith(".dll"));
        HasGameFiles(tar.ToDictionary(kv => kv.Key, kv => kv.Value.Data), top, WindowIcon);
        foreach (var s in IconSizes)
            Assert.Equal((s, s), Binaries.PngSize(tar[$"{top}icons/plinkett-{s}.png"].Data));
        // The 256 px file is the window icon byte for byte; the other sizes are checked by their
        // dimensions only.
        Assert.Equal(WindowIcon, tar[$"{top}icons/plinkett-256.png"].Data);
        var desktop = System.Text.Encoding.UTF8.GetString(tar[top + "plinkett.desktop"].Data);
        // The newline in the text pins the end of the value: a path or a file extension after the
        // name would fail.
        Assert.Contains("Icon=plinkett\n", desktop);
        Assert.Contains("Type=Application\n", desktop);
    }

    [ReleaseFact]
    public void Linux_tarball_unpacked_in_a_read_only_folder_plays_without_dotnet_and_keeps_its_data_in_the_players_home()
    {
        var folder = Directory.CreateTempSubdirectory("plinkett-unpacked-").FullName;
        var home = Player.NewHome();
        try
        {
            // CreateTempSubdirectory makes a folder only its owner can enter; this opens it to
            // other users for reading and running.
            Assert.Equal(0, Proc.Run("chmod", "755", folder).Code);
            Assert.Equal(0, Proc.Run("tar", "-C", folder, "-xzf", release.Tarball).Code);
            var top = Path.Combine(folder, $"plinkett-{release.Version}-linux-x64");
            // Owned by root and writable by nobody else, as an unpacked copy on a shared or read-only disk is.
            Assert.Equal(0, Proc.Run("chmod", "-R", "a-w", top).Code);
            // Names are listed before the run and compared after it, so a file added to or removed
            // from the program's folder is caught. A changed content alone would not be.
            var before = Directory.EnumerateFileSystemEntries(top, "*", SearchOption.AllDirectories).Order().ToArray();
            var run = Player.Run(home, [Path.Combine(top, "Plinkett"), "--headless", "--seconds", "60", "--offline"]);
            Assert.True(run.Code == 0, $"exit {run.Code}: {run.Err}");
            // The last JSON in the output tells which scene the run ended in, which shows that the
            // game got going rather than merely exiting with 0.
            Assert.Equal("Scene_Worker", (string)InstalledGameTests.LastJson(run.Out)["activeScene"]!);
            Assert.True(File.Exists(Path.Combine(home, ".local", "share", "Plinkett", "Save", "Account.dat")), "no record in the player's data folder");
            Assert.Equal(before, Directory.EnumerateFileSystemEntries(top, "*", SearchOption.AllDirectories).Order().ToArray());
        }
        finally
        {
            // Write permission has to come back first: an ordinary user cannot delete entries from
            // a read-only folder, and the clean-up would throw.
            Proc.Run("chmod", "-R", "u+w", folder);
            Directory.Delete(folder, recursive: true);
            Directory.Delete(home, recursive: true);
        }
    }

    [ReleaseFact]
    public void Deb_names_the_version_installs_under_opt_and_puts_launcher_menu_entry_and_icons_where_desktops_look()
    {
        // Asked for several fields, dpkg-deb prints each as "Name: value", the form the checks
        // below look for.
        var info = Proc.Run("dpkg-deb", "--field", release.Deb, "Package", "Version", "Architecture", "Depends");
        Assert.Equal(0, info.Code);
        Assert.Contains("Package: plinkett\n", info.Out);
        Assert.Contains($"Version: {release.Version}\n", info.Out);
        Assert.Contains("Architecture: amd64\n", info.Out);
        var root = Directory.CreateTempSubdirectory("plinkett-deb-").FullName;
        try
        {
            // Extracts the files into a scratch folder without installing anything or running the
            // package's scripts.
            Assert.Equal(0, Proc.Run("dpkg-deb", "-x", release.Deb, root).Code);
            // The link is absolute and so leads outside the scratch folder; its target is read as
            // text, and the program is checked through its own path below.
            Assert.Equal("/opt/plinkett/Plinkett", new FileInfo(Path.Combine(root, "usr/bin/plinkett")).LinkTarget);
            Assert.Equal("elf-x64", Binaries.Kind(File.ReadAllBytes(Path.Combine(root, "opt/plinkett/Plinkett"))));
            Assert.Equal("elf-x64", Binaries.Kind(File.ReadAllBytes(Path.Combine(root, "opt/plinkett/libraylib.so"))));
            var desktop = File.ReadAllText(Path.Combine(root, "usr/share/applications/plinkett.desktop"));
            Assert.Contains("Exec=/usr/bin/plinkett\n", desktop);
            Assert.Contains("Icon=plinkett\n", desktop);
            // The validator is optional: where it is not installed, this part is passed over and
            // the two text checks above stand alone.
            if (Proc.Which("desktop-file-validate") != null)
            {
                var valid = Proc.Run("desktop-file-validate", Path.Combine(root, "usr/share/applications/plinkett.desktop"));
                // Any output counts as a failure, so warnings that leave the exit code at 0 are
                // caught too.
                Assert.True(valid.Code == 0 && valid.Out.Trim() == "", "desktop-file-validate: " + valid.Out + valid.Err);
            }
            // The folder name carries the size, so each picture has to match the folder it lies
            // in.
            foreach (var s in IconSizes)
                Assert.Equal((s, s), Binaries.PngSize(File.ReadAllBytes(Path.Combine(root, $"usr/share/icons/hicolor/{s}x{s}/apps/plinkett.png"))));
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }

    [ReleaseFact]
    public void Windows_zip_holds_a_window_program_with_the_icon_inside_and_the_windows_library()
    {
        var zip = Binaries.ReadZip(release.Archive($"Plinkett-{release.Version}-win-x64.zip"));
        var files = zip.ToDictionary(kv => kv.Key, kv => kv.Value.Data);
        var exe = files["Plinkett/Plinkett.exe"];
        // A window program: double-clicking it opens no console beside the game.
        Assert.Equal("pe-x64-gui", Binaries.Kind(exe));
        // Only the start is compared, because the subsystem ending says nothing that matters for a
        // library.
        Assert.StartsWith("pe-x64", Binaries.Kind(files["Plinkett/raylib.dll"]));
        HasGameFiles(files, "Plinkett/", WindowIcon);
        // The icon is the program's own resource (what Explorer and the taskbar show): an icon group, and
        // its pictures as they are drawn, one per size up to 256.
        var (types, start, end) = Binaries.PeResources(exe);
        // When no section holds the resource table, PeResources gives an empty set and an empty
        // range, so the test stops here.
        Assert.Contains(3, types); // RT_ICON
        Assert.Contains(14, types); // RT_GROUP_ICON
        // The tarball's PNG files serve as the reference pictures, which ties the Windows icon to
        // the same images as the Linux one.
        var tar = Binaries.ReadTarGz(release.Tarball);
        foreach (var s in new[] { 16, 32, 48, 256 })
        {
            // Looks for the whole PNG as one run of bytes within the resource section; an index of
            // 0 or more means found, -1 absent.
            var at = exe.AsSpan(start, end - start).IndexOf(tar[$"plinkett-{release.Version}-linux-x64/icons/plinkett-{s}.png"].Data);
            Assert.True(at >= 0, $"the {s} px icon is not among Plinkett.exe's resources");
        }
    }

    /// <summary>
    /// Each case pairs the processor name used in the zip's file name with the kind read from the
    /// Mach-O header, so two archives swapped by mistake would fail.
    /// </summary>
    [ReleaseTheory]
    [InlineData("arm64", "macho-arm64")]
    [InlineData("x64", "macho-x64")]
    public void Mac_zip_holds_an_app_bundle_with_its_program_library_and_icon_set(string arch, string kind)
    {
        var zip = Binaries.ReadZip(release.Archive($"Plinkett-{release.Version}-macos-{arch}.zip"));
        var files = zip.ToDictionary(kv => kv.Key, kv => kv.Value.Data);
        const string contents = "Plinkett.app/Contents/";
        var plist = System.Text.Encoding.UTF8.GetString(files[contents + "Info.plist"]);
        Assert.Contains("<key>CFBundleExecutable</key><string>Plinkett</string>", plist);
        Assert.Contains("<key>CFBundleIconFile</key><string>Plinkett</string>", plist);
        Assert.Contains($"<key>CFBundleShortVersionString</key><string>{release.Version}</string>", plist);
        var (mode, program) = zip[contents + "MacOS/Plinkett"];
        Assert.Equal(kind, Binaries.Kind(program));
        // The mode comes from the zip entry's external attributes; a zip written without Unix
        // modes reads as 0 and fails here.
        Assert.True(mode.HasFlag(UnixFileMode.UserExecute), "the program loses its executable bit when unzipped");
        // Not signed by a developer, but signed ad hoc to its last byte, without which macOS on arm64 refuses to start it.
        Assert.True(Binaries.MachOSignedToEnd(program), "the program carries no code signature over the whole file");
        Assert.Equal(kind, Binaries.Kind(files[contents + "MacOS/libraylib.dylib"]));
        // On the Mac the game's files lie beside the program inside the bundle, hence the longer
        // prefix.
        HasGameFiles(files, contents + "MacOS/", WindowIcon);
        var icns = Binaries.IcnsEntries(files[contents + "Resources/Plinkett.icns"]);
        // Entry ic08 is the 256 px picture and has to be the window icon unchanged; ic10 is the
        // 1024 px one, checked by size only.
        Assert.Equal(WindowIcon, icns["ic08"]);
        Assert.Equal((1024, 1024), Binaries.PngSize(icns["ic10"]));
    }

    [ReleaseFact]
    public void Checksums_list_every_archive_with_its_sha256()
    {
        var lines = File.ReadAllLines(release.Archive("SHA256SUMS"));
        // Everything in the output folder except the checksum file itself counts as an archive, so
        // a stray file there fails the comparison.
        var archives = Directory.GetFiles(release.Dist).Select(Path.GetFileName).Where(n => n != "SHA256SUMS").Order().ToArray();
        // Each line is 64 hex digits, two separator characters and then the name from position 66.
        // Both lists are sorted, so the order of lines is free but a missing, extra or repeated
        // name is not.
        Assert.Equal(archives, lines.Select(l => l[66..]).Order().ToArray());
        foreach (var line in lines)
        {
            using var f = File.OpenRead(Path.Combine(release.Dist, line[66..]));
            // SHA-256 gives 32 bytes, hence 64 digits; they have to be lower case to match.
            Assert.Equal(line[..64], Convert.ToHexStringLower(SHA256.HashData(f)));
        }
    }
}

/// <summary>
/// Theory counterpart of ReleaseFact. It creates that attribute just to read its Skip reason, so
/// the condition is kept in one place and facts and theories are skipped together.
/// </summary>
public sealed class ReleaseTheoryAttribute : TheoryAttribute
{
    public ReleaseTheoryAttribute()
    {
        var fact = new ReleaseFactAttribute();
        // A null reason means the tests can run, and Skip is then left untouched.
        if (fact.Skip != null) Skip = fact.Skip;
    }
}
