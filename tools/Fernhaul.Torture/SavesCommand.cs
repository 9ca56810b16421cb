using System.Diagnostics;
using System.Globalization;
using Fernhaul.Data;
using Fernhaul.Engine;

namespace Fernhaul.Torture;

/// <summary>
/// A child process loads the save and then saves in a loop, one more gold each time, saying so
/// after each save returns; it is killed (SIGKILL) at a random moment. Afterwards the save file
/// and its backup must each decode to a value the child wrote, and loading must give at least the
/// last value the child had confirmed: anything less is a lost save, a fresh game a reset one.
/// The next child goes on from what the previous one left.
/// </summary>
internal static class SavesCommand
{
    public const string ChildCommand = "saves-child";

    public static int Run(Options o, TextWriter output)
    {
        var kills = o.Number("kills", 100);
        var rng = new Random((int)o.Number("seed", Environment.TickCount));
        var folder = Directory.CreateTempSubdirectory("fernhaul-torture-saves-").FullName;
        int lost = 0, reset = 0, undecodable = 0, recovered = 0, withoutSave = 0;
        long saves = 0;
        try
        {
            for (var k = 0; k < kills; k++)
            {
                using var child = Self.Start(ChildCommand, "--dir", folder);
                var ready = child.StandardOutput.ReadLine();
                if (ready is null || !ready.StartsWith("ready ", StringComparison.Ordinal))
                {
                    output.WriteLine($"kill {k}: the child did not start: {child.StandardError.ReadToEnd()}");
                    return 1;
                }
                // What the child confirmed is read on the side while it runs.
                var confirmed = float.Parse(ready[6..], CultureInfo.InvariantCulture);
                var written = confirmed;
                var reader = Task.Run(() =>
                {
                    while (child.StandardOutput.ReadLine() is { } line)
                        if (line.StartsWith("saved ", StringComparison.Ordinal))
                            Volatile.Write(ref confirmed, float.Parse(line[6..], CultureInfo.InvariantCulture));
                });
                Thread.Sleep(rng.Next(1, 120));
                child.Kill(entireProcessTree: true);
                child.WaitForExit();
                reader.Wait(TimeSpan.FromSeconds(5));
                var last = Volatile.Read(ref confirmed);
                if (last == written) withoutSave++;
                saves += (long)(last - written);

                // Every file left decodes to a value written: the last confirmed or the one under way.
                foreach (var file in new[] { GameRig.SaveFile(folder), GameRig.SaveFile(folder) + SaveDataContainer.BackupSuffix })
                {
                    if (!File.Exists(file)) continue;
                    try
                    {
                        var gold = SaveFileReader.Read(new MemoryStream(File.ReadAllBytes(file))).Gold;
                        if (gold > last + 1 || gold < SaveDataContainer.DefaultGold)
                        {
                            output.WriteLine($"kill {k}: {Path.GetFileName(file)} holds {gold}, never written (confirmed {last})");
                            undecodable++;
                        }
                    }
                    catch (Exception ex) when (ex is SaveFileFormatException or SaveFileRootException)
                    {
                        output.WriteLine($"kill {k}: {Path.GetFileName(file)} does not decode: {ex.Message}");
                        undecodable++;
                    }
                }

                using var rig = new GameRig(folder);
                rig.StartDataScene();
                var loaded = StaticData.Gold;
                if (rig.Runtime.LogLines.Any(l => l.Message.Contains("the backup", StringComparison.Ordinal))) recovered++;
                if (loaded == SaveDataContainer.DefaultGold && last > SaveDataContainer.DefaultGold)
                {
                    output.WriteLine($"kill {k}: the game was reset (confirmed {last})");
                    reset++;
                }
                else if (loaded < last)
                {
                    output.WriteLine($"kill {k}: loaded {loaded}, but {last} was saved");
                    lost++;
                }
                if ((k + 1) % 100 == 0) output.WriteLine($"  {k + 1} kills, {saves} saves confirmed, gold now {loaded}");
            }
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
        output.WriteLine($"saves: {kills} kills, {saves} saves confirmed ({withoutSave} kills before the first save of their run); " +
                         $"{lost} lost, {reset} reset, {undecodable} files that do not decode to a value written, {recovered} loads from the backup");
        return lost + reset + undecodable == 0 ? 0 : 1;
    }

    /// <summary>The child: loads, says "ready" with the gold it found, then saves one more gold at a time, for ever.</summary>
    public static int Child(Options o)
    {
        var folder = o.Text("dir") ?? throw new UsageException("--dir is needed");
        using var rig = new GameRig(folder);
        rig.StartDataScene();
        var stdout = Console.Out;
        stdout.WriteLine("ready " + StaticData.Gold.ToString("R", CultureInfo.InvariantCulture));
        stdout.Flush();
        while (true)
        {
            StaticData.Gold += 1;
            if (!rig.Save!.Save()) return 1;
            stdout.WriteLine("saved " + StaticData.Gold.ToString("R", CultureInfo.InvariantCulture));
            stdout.Flush();
        }
    }
}
