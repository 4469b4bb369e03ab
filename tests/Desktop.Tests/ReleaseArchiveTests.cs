using System.Formats.Tar;
using System.IO.Compression;
using System.Reflection.PortableExecutable;
using System.Xml.Linq;
using Xunit.Abstractions;
using static GloopWorks.Desktop.Tests.BinaryHeaders;

namespace GloopWorks.Desktop.Tests;

/// <summary>
/// The five archives the release command makes, read as a player's unpacker sees them: everything in one folder,
/// the program executable, every native file built for the target's system and processor, the game's own
/// assemblies compiled ahead of time for it, the art along, no native debug files, and each platform's own way of
/// being installed (the Linux desktop entry, the Windows program's icon and version, the macOS bundle).
/// </summary>
[Collection("window")]
public sealed class ReleaseArchiveTests(ITestOutputHelper output) : WindowTest(output, new TempDir("gw-release"))
{
    private const UnixFileMode Executable = UnixFileMode.UserExecute | UnixFileMode.GroupExecute | UnixFileMode.OtherExecute;

    /// <summary>The folder everything is in, and where the program, its assemblies and the art are inside it.</summary>
    private static (string Top, string Program, string Assemblies, string Art) Layout(string target) => target switch
    {
        _ when target.StartsWith("linux", StringComparison.Ordinal) => ("gloopworks/", "gloopworks/GloopWorks.Desktop", "gloopworks/", "gloopworks/assets/"),
        _ when target.StartsWith("win", StringComparison.Ordinal) => ("GloopWorks/", "GloopWorks/GloopWorks.Desktop.exe", "GloopWorks/", "GloopWorks/assets/"),
        _ => ("GloopWorks.app/", "GloopWorks.app/Contents/MacOS/GloopWorks.Desktop", "GloopWorks.app/Contents/MacOS/", "GloopWorks.app/Contents/Resources/assets/"),
    };

    private static Kind NativeKind(string target) =>
        target.StartsWith("linux", StringComparison.Ordinal) ? Kind.Elf : target.StartsWith("win", StringComparison.Ordinal) ? Kind.Pe : Kind.MachO;

    public static TheoryData<string> Targets => new(ReleaseBuild.Targets);

    [SkippableTheory]
    [MemberData(nameof(Targets))]
    public void EveryArchiveHoldsTheGameBuiltForItsTarget(string target)
    {
        ReleaseBuild.RequireTools();
        var (top, program, assemblies, art) = Layout(target);
        var files = ReleaseBuild.Files(target);
        var byName = files.ToDictionary(f => f.Name);
        Output.WriteLine($"{target}: {files.Count} files, {new FileInfo(ReleaseBuild.ArchiveOf(target)).Length / 1048576.0:0.0} MB");

        Assert.All(files, f => Assert.StartsWith(top, f.Name, StringComparison.Ordinal));
        Assert.True(byName.ContainsKey(program), $"no program at {program}");
        if (!target.StartsWith("win", StringComparison.Ordinal))
            Assert.Equal(Executable, byName[program].Mode & Executable);

        // The art and the font come along.
        Assert.True(files.Count(f => f.Name.StartsWith(art + "sprites/", StringComparison.Ordinal) && f.Name.EndsWith(".svg", StringComparison.Ordinal)) > 100);
        Assert.Contains(art + "fonts/Quicksand-Bold.ttf", byName.Keys);

        // Every native file is for this system and processor (a universal macOS file must hold this processor).
        var cpu = CpuOf(target);
        var natives = files.Where(f => KindOf(f.Bytes) != Kind.NotABinary && !IsManaged(f.Bytes)).ToList();
        Assert.Contains(natives, f => f.Name == program);
        Assert.Contains(natives, f => Path.GetFileName(f.Name).Contains("SkiaSharp", StringComparison.Ordinal));
        Assert.All(natives, f =>
        {
            Assert.True(KindOf(f.Bytes) == NativeKind(target), $"{f.Name} is a {KindOf(f.Bytes)} file in the {target} build");
            Assert.True(CpusOf(f.Bytes).Contains(cpu), $"{f.Name} is built for {string.Join(", ", CpusOf(f.Bytes))}, not {cpu}");
        });

        // The game's own assemblies and the libraries it brings are compiled ahead of time for the target.
        foreach (var name in new[] { "GloopWorks.Desktop.dll", "GloopWorks.Engine.dll", "GloopWorks.Game.dll", "MonoGame.Framework.dll", "Svg.Skia.dll" })
        {
            var dll = byName[assemblies + name];
            Assert.True(IsManaged(dll.Bytes), name);
            Assert.Equal(ReadyToRunMachine(target).ToString("X4"), PeMachine(dll.Bytes).ToString("X4"));
        }

        // Debug files only for the game's own assemblies, none for a native library.
        var pdbs = files.Where(f => f.Name.EndsWith(".pdb", StringComparison.OrdinalIgnoreCase)).ToList();
        Assert.All(pdbs, pdb =>
        {
            var dll = Path.ChangeExtension(pdb.Name, ".dll");
            Assert.True(byName.TryGetValue(dll, out var assembly) && IsManaged(assembly.Bytes), $"{pdb.Name} belongs to no .NET assembly");
        });
    }

    [SkippableTheory]
    [InlineData("linux-x64")]
    [InlineData("linux-arm64")]
    public void TheLinuxArchiveInstallsItselfInTheApplicationMenu(string target)
    {
        ReleaseBuild.RequireTools();
        var byName = ReleaseBuild.Files(target, "gloopworks/gloopworks.desktop.in").ToDictionary(f => f.Name);
        Assert.Equal(Executable, byName["gloopworks/install.sh"].Mode & Executable);
        Assert.StartsWith("<svg", System.Text.Encoding.UTF8.GetString(byName["gloopworks/gloopworks.svg"].Bytes), StringComparison.Ordinal);
        var entry = System.Text.Encoding.UTF8.GetString(byName["gloopworks/gloopworks.desktop.in"].Bytes);
        Assert.Contains("Exec=\"@DIR@/GloopWorks.Desktop\"", entry, StringComparison.Ordinal);
        Assert.Contains("Icon=@DIR@/gloopworks.svg", entry, StringComparison.Ordinal);
    }

    [SkippableFact]
    public void TheWindowsProgramIsAWindowedProgramWithTheGamesIconAndVersion()
    {
        ReleaseBuild.RequireTools();
        const string exe = "GloopWorks/GloopWorks.Desktop.exe";
        var files = ReleaseBuild.Files("win-x64", exe);
        var program = files.Single(f => f.Name == exe).Bytes;

        Assert.Equal(Subsystem.WindowsGui, SubsystemOf(program));
        var resources = PeResources(program);
        Assert.True(resources.ContainsKey(14), "no icon group");
        Assert.True(resources.TryGetValue(3, out var icon) && icon.AsSpan(0, 4).SequenceEqual(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G' }),
            "no icon image");
        var version = resources[16];
        Assert.Equal(new Version(ReleaseBuild.Version + ".0"), FixedFileVersion(version));
        Assert.True(HasText(version, "ProductName") && HasText(version, "GloopWorks"), "the version information names no product");
        Assert.True(HasText(version, "ProductVersion") && HasText(version, ReleaseBuild.Version), "the version information has no product version");
        // What only the Linux build needs stays out.
        Assert.DoesNotContain(files, f => f.Name.EndsWith("install.sh", StringComparison.Ordinal) || f.Name.EndsWith(".desktop.in", StringComparison.Ordinal));
    }

    [SkippableTheory]
    [InlineData("osx-arm64")]
    [InlineData("osx-x64")]
    public void TheMacArchiveIsAnApplicationBundle(string target)
    {
        ReleaseBuild.RequireTools();
        const string plist = "GloopWorks.app/Contents/Info.plist";
        var files = ReleaseBuild.Files(target, plist);
        var byName = files.ToDictionary(f => f.Name);

        var dict = XDocument.Parse(System.Text.Encoding.UTF8.GetString(byName[plist].Bytes)).Root!.Element("dict")!.Elements().ToList();
        var keys = new Dictionary<string, XElement>();
        for (var i = 0; i + 1 < dict.Count; i += 2)
            keys[dict[i].Value] = dict[i + 1];
        string Text(string key) => Assert.Contains(key, (IDictionary<string, XElement>)keys).Value;

        Assert.Equal("GloopWorks", Text("CFBundleName"));
        Assert.Equal("com.gloopworks.slimefactory", Text("CFBundleIdentifier"));
        Assert.Equal(ReleaseBuild.Version, Text("CFBundleShortVersionString"));
        Assert.Equal(ReleaseBuild.Version, Text("CFBundleVersion"));
        Assert.Equal("APPL", Text("CFBundlePackageType"));
        Assert.Matches(@"^\d+\.\d+$", Text("LSMinimumSystemVersion"));
        Assert.Equal("true", keys["NSHighResolutionCapable"].Name.LocalName);

        var executable = byName[$"GloopWorks.app/Contents/MacOS/{Text("CFBundleExecutable")}"];
        Assert.Equal(Executable, executable.Mode & Executable);
        Assert.Equal(Kind.MachO, KindOf(executable.Bytes));
        var icon = byName[$"GloopWorks.app/Contents/Resources/{Text("CFBundleIconFile")}"];
        Assert.True(icon.Bytes.AsSpan(0, 4).SequenceEqual("icns"u8), "the icon is not an .icns file");

        // The art is a resource of the bundle, not beside the program.
        Assert.DoesNotContain(files, f => f.Name.StartsWith("GloopWorks.app/Contents/MacOS/assets/", StringComparison.Ordinal));
    }

    /// <summary>
    /// The Linux archive unpacked as a player would, started without the .NET SDK's help (no DOTNET_ROOT), then
    /// installed into a scratch application menu; then the same files laid out as the macOS bundle lays them out
    /// (the program in Contents/MacOS, the art in Contents/Resources), where the game must find its art too.
    /// </summary>
    [SkippableFact]
    public void TheUnpackedLinuxBuildStartsInstallsItselfAndFindsItsArtInABundleLayout()
    {
        ReleaseBuild.RequireTools();
        RequireTools();
        var unpacked = Dir["unpacked"];
        Directory.CreateDirectory(unpacked);
        using (var gz = new GZipStream(File.OpenRead(ReleaseBuild.ArchiveOf("linux-x64")), CompressionMode.Decompress))
            TarFile.ExtractToDirectory(gz, unpacked, overwriteFiles: false);
        var folder = Path.Combine(unpacked, "gloopworks");
        TestFiles.WithConsentAccepted(Dir);
        var env = new Dictionary<string, string>
        {
            ["XDG_CONFIG_HOME"] = Dir["config"], ["XDG_CACHE_HOME"] = Dir["cache"], ["XDG_DATA_HOME"] = Dir["data"], ["ALSOFT_DRIVERS"] = "null",
        };

        var installed = DesktopProcess.RunScriptOnScreen("1280x720", $"'{folder}/install.sh'", env);
        Assert.Equal(0, installed.ExitCode);
        var entry = File.ReadAllText(Path.Combine(Dir["data"], "applications", "gloopworks.desktop"));
        Assert.Contains($"Exec=\"{folder}/GloopWorks.Desktop\"", entry, StringComparison.Ordinal);

        var bundle = Dir["GloopWorks.app/Contents"];
        Directory.CreateDirectory(Path.Combine(bundle, "Resources"));
        foreach (var (program, shot) in new[] { (Path.Combine(folder, "GloopWorks.Desktop"), "unpacked.png"), (Path.Combine(bundle, "MacOS", "GloopWorks.Desktop"), "bundle.png") })
        {
            if (shot == "bundle.png")
            {
                Directory.Move(Path.Combine(folder, "assets"), Path.Combine(bundle, "Resources", "assets"));
                Directory.Move(folder, Path.Combine(bundle, "MacOS"));
            }
            var run = DesktopProcess.RunScriptOnScreen("1280x720",
                $"unset DOTNET_ROOT; '{program}' --level 0 --windowed --no-ads --screenshot '{Dir[shot]}' --after 2", env);
            Output.WriteLine($"[{shot}] exit {run.ExitCode}\n{run.Stderr}");
            Assert.Equal(0, run.ExitCode);
            Assert.Contains("level: 0 loaded", run.Stderr, StringComparison.Ordinal);
            Assert.Empty(MenuScreen.PlayButtonProblems(Png.Read(Dir[shot]), ScreenView.In(1280, 720)));
        }
    }
}
