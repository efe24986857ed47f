using System.Text.RegularExpressions;

namespace Cubelore.Tests;

/// <summary>Dependencies between the game's folders flow one way: the side that must not reach back listens to an event or is handed what it needs.</summary>
public class FolderDependencyTests
{
    private static string SourceRoot()
    {
        var root = AppContext.BaseDirectory;
        while (!File.Exists(Path.Combine(root, "Cubelore.sln"))) root = Path.GetDirectoryName(root)!;
        return Path.Combine(root, "src", "Cubelore");
    }

    [Theory]
    [InlineData("ads", "*.cs", "Screens")]                 // ads restart the ad-break timer; the screen stack listens
    [InlineData("progress", "*.cs", "Play")]               // the quests are handed the highest block by the composition root
    [InlineData("services", "*.cs", "Ads")]                // the ads' events are the ads' own calls on the tracking
    [InlineData("services", "RemoteConfig*.cs", "Progress")] // the skins read the prices play hands them at the game's start
    public void A_folder_does_not_reach_back_into_one_that_uses_it(string folder, string files, string forbiddenNamespace)
    {
        var reference = new Regex($@"using Cubelore\.{forbiddenNamespace};|Cubelore\.{forbiddenNamespace}\.|(?<![\w.]){forbiddenNamespace}\.[A-Z]");
        var offenders =
            from file in Directory.EnumerateFiles(Path.Combine(SourceRoot(), folder), files, SearchOption.AllDirectories)
            from line in File.ReadLines(file).Select((text, i) => (text, number: i + 1))
            where reference.IsMatch(line.text)
            select $"{Path.GetRelativePath(SourceRoot(), file)}:{line.number}: {line.text.Trim()}";
        Assert.Empty(offenders);
    }
}
