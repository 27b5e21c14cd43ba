using System.Diagnostics;
using Xunit.Abstractions;

using static Engine.Tests.UI.DesktopProcess;

namespace Engine.Tests.UI;

/// <summary>
/// The board demo in a window (under Xvfb when there is no display): a scripted drag lifts the orange three from
/// the first slot over the board's sixth row, which it completes; the mid-drag screenshot shows the piece, its
/// landing cells and the row lit in its colour, the one after the drop the row cleared and the slot empty.
/// </summary>
[Collection("Engine")]
public sealed class BoardWindowSmokeTests
{
    private readonly ITestOutputHelper _out;
    public BoardWindowSmokeTests(ITestOutputHelper output) { _out = output; }

    /// <summary>Presses the first slot, drags to where the piece's left brick lies over cell (2, 6), drops it.</summary>
    public const string Script = """
        # the board demo: drag the orange three from the first slot onto row 6
        40 press 100 185
        42 move 120 205
        44 move 160 240
        46 move 200 270
        48 move 240 295
        50 move 259 305
        60 screenshot mid.png
        62 release
        75 screenshot end.png
        76 end
        """;





    /// <summary>Window pixel of a canvas point (1080 x 1920, centre origin) for the 540 x 960 screen in the 800 x 900 window.</summary>
    private static (int x, int y) Pixel(float canvasX, float canvasY)
    {
        float sx = 270 + canvasX / 2, sy = 480 + canvasY / 2;
        return ((int)MathF.Round((800 - 540 * 0.9375f) / 2 + sx * 0.9375f), (int)MathF.Round((960 - sy) * 0.9375f));
    }

    /// <summary>Canvas centre of board cell (x, y): the board is 800 units wide, centred at (0, 120).</summary>
    private static (int x, int y) Cell(int x, int y, float dx = 0, float dy = 0) =>
        Pixel(100.125f * x + 50.0625f - 400 + dx, 120 + 400 - 100.125f * y - 50.0625f + dy);

    [WindowFact]
    public void The_board_demo_shows_a_lifted_piece_over_its_landing_cells_and_the_cleared_row_after_the_drop()
    {
        string dll = DesktopDll();
        var temp = Directory.CreateTempSubdirectory("board-window-smoke");
        Process? xvfb = null;
        try
        {
            File.WriteAllText(Path.Combine(temp.FullName, "script.txt"), Script);
            string? display = WindowEnvironment.ExistingDisplay;
            if (display == null) (xvfb, display) = WindowEnvironment.StartXvfb();
            var run = Run("dotnet", $"\"{dll}\" --demo-board --script script.txt --window-size 800x900 --stats --data-dir \"{Path.Combine(temp.FullName, "data")}\"",
                display, temp.FullName);
            _out.WriteLine(run.output);
            Assert.True(run.code == 0, $"exit {run.code}: {run.output}");
            Assert.Contains("1 pieces placed, 1 lines cleared", run.output);
            CheckMidDrag(Path.Combine(temp.FullName, "mid.png"));
            CheckAfterDrop(Path.Combine(temp.FullName, "end.png"));
        }
        finally
        {
            if (xvfb != null) WindowEnvironment.StopXvfb(xvfb);
            try { temp.Delete(true); } catch (IOException) { }
        }
    }

    private static void WithImage(string path, Action<Func<(int x, int y), Raylib_cs.Color>> check)
    {
        Assert.True(File.Exists(path), $"no {Path.GetFileName(path)}");
        var img = Raylib_cs.Raylib.LoadImage(path);
        try
        {
            Assert.Equal((800, 900), (img.Width, img.Height));
            check(p => Raylib_cs.Raylib.GetImageColor(img, p.x, p.y));
        }
        finally
        {
            Raylib_cs.Raylib.UnloadImage(img);
        }
    }

    private static bool Orange(Raylib_cs.Color c) => c.R > 200 && c.G > 90 && c.G < 190 && c.B < 110;
    private static bool Blue(Raylib_cs.Color c) => c.B > 170 && c.R < 110;
    private static bool EmptyCell(Raylib_cs.Color c) => c.R < 70 && c.G < 70 && c.B < 120 && c.B > c.R;

    private static void CheckMidDrag(string path) => WithImage(path, at =>
    {
        // The lifted piece, shifted up and to the right of its landing cells: its left brick over (2, 6).
        var piece = at(Cell(2, 6, 28, 24));
        Assert.True(Orange(piece), $"mid: no lifted orange brick at {Cell(2, 6, 28, 24)}: {piece}");
        // The landing cells show under it: the ghost in the lower left corner of (2, 6), dimmer than the piece.
        var ghost = at(Cell(2, 6, -38, -38));
        Assert.True(ghost.R > ghost.B + 30 && ghost.R > 90 && ghost.R < piece.R, $"mid: no landing ghost at {Cell(2, 6, -38, -38)}: {ghost}");
        // The row the drop completes lights up in the piece's colour: (0, 6) is blue on the board, orange now.
        var lit = at(Cell(0, 6));
        Assert.True(lit.R > 200 && lit.G > 130 && lit.B < 170 && lit.R > lit.B + 60, $"mid: row 6 not lit at {Cell(0, 6)}: {lit}");
        // Rows that do not clear keep their colours: (1, 7) is blue.
        Assert.True(Blue(at(Cell(1, 7))), $"mid: (1, 7) {at(Cell(1, 7))}");
        // The other two slots still hold their pieces: the purple square in the middle slot.
        var square = at(Pixel(-25, -590 + 25));
        Assert.True(square.R > 110 && square.B > 170 && square.G < 120, $"mid: no purple square in slot 2: {square}");
    });

    private static void CheckAfterDrop(string path) => WithImage(path, at =>
    {
        // Row 6, the dropped piece with it, is cleared; rows 5 and 7 stay.
        for (int x = 0; x < 8; x++)
            Assert.True(EmptyCell(at(Cell(x, 6))), $"end: ({x}, 6) not empty: {at(Cell(x, 6))}");
        Assert.True(Blue(at(Cell(1, 7))), $"end: (1, 7) {at(Cell(1, 7))}");
        Assert.False(EmptyCell(at(Cell(0, 5))), $"end: (0, 5) {at(Cell(0, 5))}");
        // The first slot is empty: its pad, not a brick.
        var slot = at(Pixel(-340, -590));
        Assert.False(Orange(slot), $"end: first slot still shows the piece: {slot}");
    });
}
