using System.Globalization;
using Cubelore.Play;

namespace Cubelore.Tests;

/// <summary>
/// The tests' one board fixture: a picture of the rows from the top, "/" between rows and five cells a
/// row, "." empty, a value index (−1 the legacy block), "c" a coin cell and an index with "*" a block
/// carrying a diamond. A row may start with "N:" to place it at row N, the rows skipped staying empty
/// (a block deep in a column, or below the playable rows). "" is the empty board. <see cref="Render(BoardModel)"/>
/// writes every row in full, down to the last one taken, so two boards compare row by row.
/// </summary>
internal static class BoardPicture
{
    public static BoardModel Parse(string picture)
    {
        var board = new BoardModel();
        if (picture.Trim().Length == 0) return board;
        int r = 0;
        foreach (var line in picture.Split('/', StringSplitOptions.TrimEntries))
        {
            string row = line;
            int colon = row.IndexOf(':', StringComparison.Ordinal);
            if (colon >= 0)
            {
                int at = int.Parse(row[..colon], NumberStyles.None, CultureInfo.InvariantCulture);
                Assert.True(at >= r, $"row {at} of '{picture}' comes after row {r - 1}");
                r = at;
                row = row[(colon + 1)..];
            }
            var cells = row.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            Assert.True(cells.Length == BoardModel.Columns, $"row {r} of '{picture}' needs five cells");
            for (int c = 0; c < cells.Length; c++)
            {
                var s = cells[c];
                if (s == ".") continue;
                if (s == "c") { board.Place(c, r, BoardCell.Coin()); continue; }
                bool diamond = s.EndsWith('*');
                board.Place(c, r, BoardCell.Block(int.Parse(s.TrimEnd('*'), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture), diamond));
            }
            r++;
        }
        return board;
    }

    /// <summary>The rows down to the last taken one.</summary>
    public static string Render(Func<int, int, BoardCell> at)
    {
        int last = -1;
        for (int r = 0; r < BoardModel.Rows; r++)
            for (int c = 0; c < BoardModel.Columns; c++)
                if (at(c, r).IsOccupied) last = r;
        return string.Join("/", Enumerable.Range(0, last + 1)
            .Select(r => string.Join(" ", Enumerable.Range(0, BoardModel.Columns).Select(c => at(c, r).ToString()))));
    }

    public static string Render(BoardModel board) => Render((c, r) => board[c, r]);

    /// <summary>What the running game's view shows, cell by cell.</summary>
    public static string Of(TestGame t) => Render((c, r) =>
        t.Game.View.BlockAt(c, r) is not { } b ? BoardCell.Empty
        : b.IsCoin ? BoardCell.Coin()
        : BoardCell.Block(b.Index, b.HasDiamond));

    /// <summary>The taken cells of the playable rows, as the game's board fixture takes them.</summary>
    public static List<(int col, int row, int index, bool coin)> Cells(BoardModel board)
    {
        var cells = new List<(int col, int row, int index, bool coin)>();
        for (int c = 0; c < BoardModel.Columns; c++)
            for (int r = 0; r < BoardModel.Rows; r++)
                if (board[c, r] is { IsOccupied: true } cell) cells.Add((c, r, cell.IsCoin ? 0 : cell.Index, cell.IsCoin));
        return cells;
    }
}
