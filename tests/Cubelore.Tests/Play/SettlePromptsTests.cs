using Cubelore.Play;

namespace Cubelore.Tests.Play;

public class SettlePromptsTests
{
    /// <summary>Asked-for prompts as letters: R rating, P praise, D double chance, A achievement, B ad break.</summary>
    private static SettlePrompts Asked(string letters) => new()
    {
        Rating = letters.Contains('R'),
        Praise = letters.Contains('P'),
        DoubleChance = letters.Contains('D'),
        Achievement = letters.Contains('A'),
        AdBreak = letters.Contains('B'),
    };

    private static string Left(SettlePrompts p) =>
        (p.Rating ? "R" : "") + (p.Praise ? "P" : "") + (p.DoubleChance ? "D" : "") + (p.Achievement ? "A" : "") + (p.AdBreak ? "B" : "");

    [Theory]
    [InlineData("", false, SettlePrompt.None, "")]
    [InlineData("RPDAB", false, SettlePrompt.Rating, "PA")]   // the praise comes when the prompt closes
    [InlineData("PDAB", false, SettlePrompt.Praise, "A")]
    [InlineData("DAB", false, SettlePrompt.DoubleChance, "A")]
    [InlineData("AB", false, SettlePrompt.Achievement, "")]
    [InlineData("AB", true, SettlePrompt.Achievement, "A")]   // while the range waits, the sweep's settle shows it again
    [InlineData("B", false, SettlePrompt.AdBreak, "")]
    public void A_settle_serves_the_first_prompt_asked_for_and_clears_what_it_stands_for(string asked, bool removing, SettlePrompt served, string left)
    {
        var prompts = Asked(asked);
        Assert.Equal(served, prompts.Take(removing));
        Assert.Equal(left, Left(prompts));
    }
}
