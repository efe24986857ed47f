/*
 * Turns finished games into lines of comma-separated text and back. Write puts out the header and
 * then one Row per record, while Read demands that same header and parses each line by position.
 * The order of the columns is therefore held in three places that must change together: Header,
 * Row and the constructor call in Read.
 */
using System.Globalization;
using System.Text;
using Cubelore.Play;

namespace Cubelore.Desktop.Simulation;

/// <summary>games.csv: one row per game, written and read back in one fixed, culture-free form.</summary>
public static class GamesCsv
{
    public const string FileName = "games.csv";

    public const string Header =
        "seed,mode,bot,score,highest_block,shots,game_seconds,merges,longest_chain,range_moves,board_diamonds,praise_popups,continues,boosters,end";

    private static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    /// <summary>
    /// Fields are joined without quoting, so the bot and end texts must not contain a comma. Score
    /// and highest block use "R" and read back exactly; game seconds keep two decimals, so 12.345
    /// does not survive a round trip.
    /// </summary>
    public static string Row(in GameRecord r) => string.Join(',',
        r.Seed.ToString(Inv), r.Mode == GameMode.Time ? "time" : "classic", r.Bot, r.Score.ToString("R", Inv),
        r.HighestBlock.ToString("R", Inv), r.Shots.ToString(Inv), r.GameSeconds.ToString("F2", Inv), r.Merges.ToString(Inv),
        r.LongestChain.ToString(Inv), r.RangeMoves.ToString(Inv), r.BoardDiamonds.ToString(Inv), r.PraisePopups.ToString(Inv),
        r.Continues.ToString(Inv), r.Boosters.ToString(Inv), r.End);

    public static void Write(TextWriter output, IEnumerable<GameRecord> records)
    {
        output.Write(Header);
        // A plain '\n' rather than WriteLine keeps the line ending independent of the platform and
        // the writer.
        output.Write('\n');
        foreach (var r in records)
        {
            output.Write(Row(r));
            output.Write('\n');
        }
    }

    /// <summary>Reads a games.csv; a line that does not read throws <see cref="FormatException"/> naming it.</summary>
    public static List<GameRecord> Read(string path)
    {
        var rows = new List<GameRecord>();
        using var reader = new StreamReader(path, Encoding.UTF8);
        string? header = reader.ReadLine();
        if (header != Header) throw new FormatException($"{path}: line 1 is not the games.csv header");
        int line = 1;
        while (reader.ReadLine() is { } text)
        {
            line++;
            if (text.Length == 0) continue;
            var f = text.Split(',');
            try
            {
                // Thrown inside the try so that the catch below adds the path and line number, as
                // it does for a failed parse.
                if (f.Length != 15) throw new FormatException("15 fields expected");
                rows.Add(new GameRecord(int.Parse(f[0], Inv), f[1] == "time" ? GameMode.Time : GameMode.Classic, f[2],
                    double.Parse(f[3], Inv), double.Parse(f[4], Inv), int.Parse(f[5], Inv), double.Parse(f[6], Inv), int.Parse(f[7], Inv),
                    int.Parse(f[8], Inv), int.Parse(f[9], Inv), int.Parse(f[10], Inv), int.Parse(f[11], Inv), int.Parse(f[12], Inv),
                    int.Parse(f[13], Inv), f[14]));
            }
            catch (Exception e) when (e is FormatException or OverflowException)
            {
                throw new FormatException($"{path}: line {line} does not read ({e.Message})");
            }
        }
        return rows;
    }
}
