/*
 * Composes three sample screens, play, dialog and home, from sprites looked up by name in a
 * SpriteKit. Each public method draws on a full-size surface in painter's order, so the sequence
 * of calls decides what covers what, and ends in Finish, which returns an image at half size.
 * Dialog first renders PlayScreen and uses it as its backdrop, so a change to the play screen
 * shows there too. Positions are fixed numbers in 1080 x 1920 units; DrawAt takes a centre, Draw a
 * rectangle and Text a baseline. The caller owns the returned image.
 */
using SkiaSharp;

namespace ContentBuilder.Art;

/// <summary>
/// Screens put together from the built sprites on the 1080 x 1920 canvas (saved at half size), to judge the art as a
/// player sees it. Only for the contact sheets; the game builds its own screens.
/// </summary>
public static class Mockups
{
    private const int W = 1080, H = 1920;

    /// <summary>
    /// Board cells store an index into this list plus one, so 0 can mean an empty cell: value 1 is
    /// blue and 7 is skyblue. The random range in PlayScreen relies on there being seven entries.
    /// </summary>
    private static readonly string[] Colors = ["blue", "green", "yellow", "red", "purple", "orange", "skyblue"];

    /// <summary>
    /// Looks for the display font in the parent folders and otherwise hands back the caller's own
    /// face. As the result may be that shared face, it must not be disposed here without telling
    /// the two cases apart.
    /// </summary>
    private static SKTypeface Display(SKTypeface fallback)
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
        {
            string p = Path.Combine(d.FullName, "assets", "Resources", "Fonts", "PuzzleRounded-ExtraBold.ttf");
            if (File.Exists(p)) return SKTypeface.FromFile(p);
        }
        return fallback;
    }

    private static SKImage Finish(SKSurface surface)
    {
        using var full = surface.Snapshot();
        using var half = SKSurface.Create(new SKImageInfo(W / 2, H / 2, SKColorType.Rgba8888, SKAlphaType.Premul));
        // Scales 1080 x 1920 down to 540 x 960 with a cubic filter, which keeps edges smoother
        // than plain sampling would. The snapshot returned stays usable after both surfaces are
        // disposed.
        half.Canvas.DrawImage(full, SKRect.Create(W / 2, H / 2), new SKSamplingOptions(SKCubicResampler.Mitchell));
        return half.Snapshot();
    }

    /// <summary>
    /// Draws one line with y as its baseline. An outline is laid down first, because the fill then
    /// covers its inner half: a width of 10 shows about 5 units outside the letters.
    /// </summary>
    private static void Text(SKCanvas c, string text, float x, float y, SKTypeface face, float size, SKColor fill, SKColor? outline = null, float outlineWidth = 0, SKTextAlign align = SKTextAlign.Center)
    {
        using var font = new SKFont(face, size);
        if (outline is { } o)
        {
            using var stroke = new SKPaint { Color = o, IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = outlineWidth, StrokeJoin = SKStrokeJoin.Round };
            // A second copy of the stroke, moved down by 0.35 of its width, thickens the lower
            // edge like a small drop shadow; a width of 22 moves it 7.7 units.
            c.DrawText(text, x, y + outlineWidth * 0.35f, align, font, stroke);
            c.DrawText(text, x, y, align, font, stroke);
        }
        using var paint = new SKPaint { Color = fill, IsAntialias = true };
        c.DrawText(text, x, y, align, font, paint);
    }

    private static void Background(SpriteKit kit, SKCanvas c, string name)
    {
        kit.Draw(c, name, SKRect.Create(W, H));
        if (kit.Has("bg_pattern"))
        {
            // Tiles of 256 need 5 columns and 8 rows to cover the canvas; the last column starts
            // at 1024 and the last row at 1792, and what hangs over the edge is clipped.
            for (int y = 0; y < H; y += 256)
                for (int x = 0; x < W; x += 256)
                    kit.Draw(c, "bg_pattern", SKRect.Create(x, y, 256, 256));
        }
    }

    public static SKImage PlayScreen(SpriteKit kit, SKTypeface label)
    {
        var face = Display(label);
        using var surface = SKSurface.Create(new SKImageInfo(W, H, SKColorType.Rgba8888, SKAlphaType.Premul));
        var c = surface.Canvas;
        Background(kit, c, "bg_play");

        // Top bar: pause, best score with crown, score.
        kit.Draw(c, "btn_round_cream", SKRect.Create(56, 96, 128, 128));
        // The tint multiplies the icon's colours, so a white icon comes out in this brown.
        kit.DrawAt(c, "icon_pause", 120, 158, 0.8f, 1, new SKColor(0x63, 0x2a, 0x05));
        kit.DrawAt(c, "icon_crown", 452, 170, 0.45f);
        Text(c, "2,340", 560, 192, face, 60, new SKColor(0xfd, 0xe2, 0xa0), new SKColor(0x3a, 0x1a, 0x05), 10);
        Text(c, "1,280", 540, 380, face, 170, SKColors.White, new SKColor(0x1b, 0x1d, 0x6a), 22);

        // The board: 8 x 8 cells of 99 units in the tray.
        const float cell = 99, left = (W - 8 * cell) / 2, top = 470;
        kit.Draw(c, "board_tray", SKRect.Create(left - 34, top - 34, 8 * cell + 68, 8 * cell + 68));
        var board = new int[8, 8];
        // The fixed seed repeats the same board on each run, so pictures can be compared. The
        // random numbers are used in loop order, so an extra call or swapped loops would change
        // the board.
        var rnd = new Random(3);
        for (int y = 4; y < 8; y++)
            for (int x = 0; x < 8; x++)
                if (rnd.NextDouble() < 0.62) board[x, y] = rnd.Next(1, 8);
        // Fills row 2 except its last column, using the seven colours once each; the gap at x = 7
        // is where a hint block below completes the row.
        for (int x = 0; x < 7; x++) board[x, 2] = 1 + x % 7;
        for (int y = 0; y < 8; y++)
            for (int x = 0; x < 8; x++)
            {
                var r = SKRect.Create(left + x * cell, top + y * cell, cell, cell);
                // Cells alternate like a chessboard, and the block goes on top of its cell, so the
                // cell must be drawn first.
                kit.Draw(c, (x + y) % 2 == 0 ? "cell_light" : "cell_dark", r);
                if (board[x, y] > 0) kit.Draw(c, $"block_{Colors[board[x, y] - 1]}", r);
            }
        // A hint where the dragged piece would land, and the row it would clear.
        kit.Draw(c, "block_orange_hint", SKRect.Create(left + 7 * cell, top + 2 * cell, cell, cell));
        kit.Draw(c, "block_orange_hint", SKRect.Create(left + 7 * cell, top + 1 * cell, cell, cell));
        kit.Draw(c, "block_orange_hint", SKRect.Create(left + 6 * cell, top + 1 * cell, cell, cell));
        for (int x = 0; x < 8; x++)
            kit.Draw(c, "cell_highlight", SKRect.Create(left + x * cell, top + 2 * cell, cell, cell), 0.8f, new SKColor(0xff, 0xc0, 0x80));
        // The two outlines are 40 high and centred on the row's edges: the upper one runs from y
        // 648 to 688 around the edge at 668.
        kit.Draw(c, "outline_orange", SKRect.Create(left - 8, top + 2 * cell - 20, 8 * cell + 16, 40));
        kit.Draw(c, "outline_orange", SKRect.Create(left - 8, top + 3 * cell - 20, 8 * cell + 16, 40));

        // The dragged piece, 9 % larger, over its shadow.
        float dx = 640, dy = 1190, dc = cell * 1.09f;
        (int, int)[] drag = [(1, 0), (0, 1), (1, 1)];
        // A shadow is 1.25 cells wide and starts 0.125 cells further left, which centres it on its
        // block; 22 units push it down. Shadows go in a pass of their own, as otherwise one could
        // fall on a neighbouring block already drawn.
        foreach (var (px, py) in drag) kit.Draw(c, "block_shadow", SKRect.Create(dx + px * dc - dc * 0.125f, dy + py * dc - dc * 0.125f + 22, dc * 1.25f, dc * 1.25f));
        foreach (var (px, py) in drag) kit.Draw(c, "block_orange", SKRect.Create(dx + px * dc, dy + py * dc, dc, dc));

        // The three waiting pieces.
        float sc = 56;
        (string color, (int, int)[] cells, float cx)[] slots =
        [
            ("purple", [(0, 0), (1, 0), (2, 0), (1, 1)], 230),
            ("skyblue", [(0, 0), (0, 1), (0, 2), (0, 3)], 540),
            ("yellow", [(0, 0), (1, 0), (0, 1), (1, 1)], 850),
        ];
        foreach (var (color, cells, cx) in slots)
        {
            kit.Draw(c, "slot_pad", SKRect.Create(cx - 140, 1440, 280, 280));
            // The largest cell index plus one gives the piece's size, which centres it on the pad
            // at (cx, 1580). The purple piece is 3 x 2 cells of 56, so it starts at x = 230 - 84 =
            // 146 and y = 1580 - 56 = 1524.
            int wcells = cells.Max(p => p.Item1) + 1, hcells = cells.Max(p => p.Item2) + 1;
            foreach (var (px, py) in cells)
                kit.Draw(c, $"block_{color}", SKRect.Create(cx - wcells * sc / 2 + px * sc, 1580 - hcells * sc / 2 + py * sc, sc, sc));
        }
        // A combo word and a glow where a line cleared.
        kit.DrawAt(c, "glow", 540, 440 + 5 * cell, 4f, 0.55f, new SKColor(0xff, 0xd0, 0x60), SKBlendMode.Plus);
        kit.Draw(c, "line_sweep", SKRect.Create(left - 40, top + 5 * cell - 30, 8 * cell + 80, cell + 60), 1f, new SKColor(0x80, 0xd0, 0xff), SKBlendMode.Plus);
        kit.DrawAt(c, "combo_badge", 540, 1010, 1f);
        Text(c, "Combo 3", 540, 1040, face, 96, SKColors.White, new SKColor(0xb8, 0x2e, 0x8a), 16);
        foreach (var (px, py, n) in new[] { (300f, 960f, "particle_star"), (780f, 990f, "particle_sparkle"), (420f, 1070f, "particle_dot"), (690f, 930f, "particle_confetti") })
            kit.DrawAt(c, n, px, py, 1f, 1f, new SKColor(0xff, 0xe0, 0x70));
        return Finish(surface);
    }

    public static SKImage Dialog(SpriteKit kit, SKTypeface label)
    {
        var face = Display(label);
        using var surface = SKSurface.Create(new SKImageInfo(W, H, SKColorType.Rgba8888, SKAlphaType.Premul));
        var c = surface.Canvas;
        // PlayScreen returns a half-size image, so it is stretched back to the full canvas and
        // looks slightly soft. It is disposed as soon as it is drawn.
        using (var play = PlayScreen(kit, label)) c.DrawImage(play, SKRect.Create(W, H), new SKSamplingOptions(SKFilterMode.Linear));
        kit.Draw(c, "shade", SKRect.Create(W, H));
        var brown = new SKColor(0x63, 0x2a, 0x05);

        var panel = SKRect.Create(90, 470, 900, 1040);
        kit.Draw(c, "popup", panel);
        kit.Draw(c, "ribbon", SKRect.Create(170, 400, 740, 170));
        Text(c, "Settings", 540, 500, face, 84, SKColors.White, new SKColor(0x9a, 0x32, 0x00), 12);
        kit.Draw(c, "btn_round_orange", SKRect.Create(880, 420, 120, 120));
        kit.DrawAt(c, "icon_close", 940, 478, 0.7f, 1, SKColors.White);

        string[] rows = ["Sound", "Music", "Vibration"];
        string[] icons = ["icon_sound_on", "icon_music_on", "icon_vibrate_on"];
        // The labels and icons are matched by index, so both lists must grow together. Rows are
        // 150 apart: y is 640, 790 and 940.
        for (int i = 0; i < rows.Length; i++)
        {
            float y = 640 + i * 150;
            kit.Draw(c, "panel_inset", SKRect.Create(150, y, 780, 128));
            kit.DrawAt(c, icons[i], 230, y + 64, 0.7f, 1, brown);
            Text(c, rows[i], 300, y + 84, face, 60, brown, align: SKTextAlign.Left);
            // The middle row is off and the others on, so one picture shows both toggle sprites.
            bool on = i != 1;
            kit.Draw(c, on ? "toggle_on" : "toggle_off", SKRect.Create(720, y + 24, 160, 80));
            // The toggle's centre is x = 800; the knob sits 40 to the right when on and 40 to the
            // left when off.
            kit.DrawAt(c, "toggle_knob", on ? 840 : 760, y + 64, 1f);
        }
        kit.Draw(c, "btn_green", SKRect.Create(190, 1130, 700, 150));
        Text(c, "Continue", 540, 1225, face, 74, SKColors.White, new SKColor(0x1e, 0x6e, 0x26), 10);
        kit.Draw(c, "btn_cream", SKRect.Create(190, 1310, 330, 140));
        kit.DrawAt(c, "icon_home", 280, 1378, 0.6f, 1, brown);
        Text(c, "Home", 400, 1400, face, 60, brown);
        kit.Draw(c, "btn_orange", SKRect.Create(560, 1310, 330, 140));
        kit.DrawAt(c, "icon_restart", 650, 1378, 0.6f, 1, SKColors.White);
        Text(c, "Retry", 770, 1400, face, 60, SKColors.White, new SKColor(0x9a, 0x32, 0x00), 8);
        return Finish(surface);
    }

    public static SKImage Home(SpriteKit kit, SKTypeface label)
    {
        var face = Display(label);
        using var surface = SKSurface.Create(new SKImageInfo(W, H, SKColorType.Rgba8888, SKAlphaType.Premul));
        var c = surface.Canvas;
        Background(kit, c, "bg_home");
        var brown = new SKColor(0x63, 0x2a, 0x05);

        kit.Draw(c, "pill", SKRect.Create(640, 90, 380, 100));
        kit.DrawAt(c, "icon_coin", 690, 140, 0.55f);
        Text(c, "1,250", 860, 165, face, 64, SKColors.White, new SKColor(0x3a, 0x1a, 0x05), 8);
        kit.Draw(c, "btn_round_cream", SKRect.Create(56, 80, 128, 128));
        kit.DrawAt(c, "icon_settings", 120, 144, 0.75f, 1, brown);

        Text(c, "Block", 540, 470, face, 190, new SKColor(0xff, 0xd2, 0x4a), new SKColor(0x7a, 0x2c, 0x00), 26);
        Text(c, "Puzzle", 540, 640, face, 190, SKColors.White, new SKColor(0x2a, 0x3c, 0xa8), 26);
        string[] deco = ["red", "yellow", "green", "blue", "purple"];
        // Blocks of 92 at steps of 96 leave gaps of 4 and span x 300 to 776.
        for (int i = 0; i < deco.Length; i++) kit.Draw(c, $"block_{deco[i]}", SKRect.Create(300 + i * 96, 700, 92, 92));

        kit.Draw(c, "panel", SKRect.Create(120, 880, 840, 440));
        kit.DrawAt(c, "icon_trophy", 300, 1100, 1f);
        Text(c, "Best score", 640, 1040, face, 64, brown);
        Text(c, "12,480", 640, 1160, face, 110, new SKColor(0xed, 0x54, 0x00));
        kit.DrawAt(c, "icon_star", 470, 1250, 0.35f);
        kit.DrawAt(c, "icon_star", 540, 1250, 0.35f);
        kit.DrawAt(c, "icon_star", 610, 1250, 0.35f, 0.35f);

        // The glow shares its centre (540, 1475) with the play button and is drawn before it, so
        // it shows around the button and not over its face.
        kit.DrawAt(c, "glow", 540, 1475, 5.2f, 0.45f, new SKColor(0x9d, 0xff, 0x80), SKBlendMode.Plus);
        kit.Draw(c, "btn_green", SKRect.Create(200, 1390, 680, 170));
        kit.DrawAt(c, "icon_play", 340, 1475, 0.8f, 1, SKColors.White);
        Text(c, "Play", 580, 1505, face, 96, SKColors.White, new SKColor(0x1e, 0x6e, 0x26), 12);

        kit.Draw(c, "tabbar", SKRect.Create(0, 1700, W, 220));
        string[] tabs = ["icon_tab_home", "icon_brain", "icon_tab_collection"];
        string[] names = ["Home", "Daily", "Collection"];
        for (int i = 0; i < 3; i++)
        {
            // Three tabs of 360 fill the width, with centres at 180, 540 and 900.
            float cx = 180 + i * 360;
            if (i == 0) kit.Draw(c, "tab_selected", SKRect.Create(cx - 150, 1720, 300, 180));
            // A null tint leaves the selected icon in its own colours, while the others are toned
            // down; the cast gives both branches the nullable type.
            kit.DrawAt(c, tabs[i], cx, 1790, 0.85f, 1, i == 0 ? (SKColor?)null : new SKColor(0xb8, 0x96, 0x70));
            Text(c, names[i], cx, 1880, face, 44, i == 0 ? brown : new SKColor(0xb8, 0x96, 0x70));
        }
        kit.DrawAt(c, "badge", 1000 - 300, 1745, 1f);
        return Finish(surface);
    }
}
