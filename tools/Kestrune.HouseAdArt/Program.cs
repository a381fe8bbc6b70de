/*
 * Paints two canvases in memory, 1280x720 and 720x1280, then saves both as PNG files under the
 * output folder. The local functions draw on whichever canvas they are given, at pixel positions
 * passed by the caller, and share the colours declared above them. Later drawing covers earlier
 * drawing, so call order is layer order and the gradient has to come first.
 */
using Kestrune.HouseAdArt;

// Draws the game's own house ad, landscape and portrait, into the folder layout the server's house-ad
// setting expects: <out>/Landscape/NAME.png and <out>/Portrait/NAME.png.
var output = args.Length > 0 ? args[0] : Path.Combine("assets", "ads", "house");
const string name = "com.kestrune.game";

(byte, byte, byte) red = (214, 54, 56), green = (46, 160, 67), yellow = (240, 190, 40), blue = (40, 110, 210);
(byte, byte, byte) white = (250, 248, 240), ink = (30, 34, 48), gold = (255, 200, 60);

void Board(Canvas c, int x, int y, int size)
{
    // Integer division drops the remainder, and the side is then rebuilt from whole cells so that
    // frame and grid agree: 580 gives 38-pixel cells and a side of 570.
    var cell = size / 15;
    size = cell * 15;
    c.Fill(x - 8, y - 8, size + 16, size + 16, ink);
    c.Fill(x, y, size, size, white);
    (byte, byte, byte)[] homes = [red, green, blue, yellow];
    (int Col, int Row)[] corners = [(0, 0), (9, 0), (0, 9), (9, 9)];
    for (var i = 0; i < 4; i++)
    {
        var (hx, hy) = (x + corners[i].Col * cell, y + corners[i].Row * cell);
        c.Fill(hx, hy, 6 * cell, 6 * cell, homes[i]);
        c.Fill(hx + cell, hy + cell, 4 * cell, 4 * cell, white);
        foreach (var (dx, dy) in new[] { (2, 2), (4, 2), (2, 4), (4, 4) })
        {
            c.Circle(hx + dx * cell, hy + dy * cell, cell * 2 / 3, ink);
            // The smaller disc leaves a 4-pixel ink ring showing; with 38-pixel cells the radii
            // are 25 and 21.
            c.Circle(hx + dx * cell, hy + dy * cell, cell * 2 / 3 - 4, homes[i]);
        }
    }
    // The path: grid lines on the cross, each colour's home lane, and the four-coloured centre.
    for (var k = 0; k <= 15; k++)
    {
        c.Fill(x + 6 * cell, y + k * cell, 3 * cell, 2, ink);
        c.Fill(x + k * cell, y + 6 * cell, 2, 3 * cell, ink);
    }
    for (var k = 0; k <= 3; k++)
    {
        c.Fill(x + (6 + k) * cell, y, 2, size, ink);
        c.Fill(x, y + (6 + k) * cell, size, 2, ink);
    }
    // Starting 2 pixels in keeps the lane's leading grid lines visible, while the fill hides the
    // lines between its five cells. The outermost cell stays white.
    c.Fill(x + cell + 2, y + 7 * cell + 2, 5 * cell - 2, cell - 2, red);
    c.Fill(x + 7 * cell + 2, y + cell + 2, cell - 2, 5 * cell - 2, green);
    c.Fill(x + 9 * cell + 2, y + 7 * cell + 2, 5 * cell - 2, cell - 2, yellow);
    c.Fill(x + 7 * cell + 2, y + 9 * cell + 2, cell - 2, 5 * cell - 2, blue);
    var (mx, my, half) = (x + 6 * cell, y + 6 * cell, 3 * cell);
    // Each colour's triangle points to the centre from its own side: (side along x?, sign).
    foreach (var (colour, alongX, sign) in new[] { (red, true, -1), (green, false, -1), (yellow, true, 1), (blue, false, 1) })
        c.Shape(mx, my, 2 * half, 2 * half, (px, py) =>
        {
            // Offsets are taken from the centre, with y growing downwards. A pixel 100 left and 20
            // below gives (-100, 20), so only red accepts it; exact diagonals match no colour.
            var (u, v) = (px - mx - half, py - my - half);
            var (main, other) = alongX ? (u, v) : (v, u);
            return Math.Abs(main) > Math.Abs(other) && Math.Sign(main) == sign;
        }, colour);
}

void Button(Canvas c, int centreX, int y, int cell)
{
    const string label = "PLAY NOW";
    var w = BlockFont.Measure(label, cell) + 8 * cell;
    var h = 15 * cell;
    c.Fill(centreX - w / 2 + 6, y + 6, w, h, ink);
    c.Fill(centreX - w / 2, y, w, h, gold);
    BlockFont.DrawCentred(c, label, centreX, y + 4 * cell, cell, ink);
}

void Title(Canvas c, int centreX, int y, int cell)
{
    // The ink copy, shifted by half a cell, must come first to sit behind the white letters as a
    // shadow.
    BlockFont.DrawCentred(c, "KESTRUNE", centreX + cell / 2, y + cell / 2, cell, ink);
    BlockFont.DrawCentred(c, "KESTRUNE", centreX, y, cell, white);
}

var landscape = new Canvas(1280, 720);
landscape.VerticalGradient((24, 60, 120), (12, 26, 60));
Board(landscape, 70, 70, 580);
Title(landscape, 970, 170, 10);
BlockFont.DrawCentred(landscape, "PLAY ONLINE", 970, 290, 5, gold);
Button(landscape, 970, 420, 6);

var portrait = new Canvas(720, 1280);
portrait.VerticalGradient((24, 60, 120), (12, 26, 60));
Title(portrait, 360, 110, 11);
BlockFont.DrawCentred(portrait, "PLAY ONLINE", 360, 230, 5, gold);
// A side of 570 divides evenly by 15, leaving 75 pixels on both sides of the 720 width.
Board(portrait, 75, 340, 570);
Button(portrait, 360, 1040, 7);

foreach (var (folder, canvas) in new[] { ("Landscape", landscape), ("Portrait", portrait) })
{
    var dir = Path.Combine(output, folder);
    // Creates missing parent folders too, and does nothing when the folder exists, so the tool can
    // be rerun.
    Directory.CreateDirectory(dir);
    canvas.SavePng(Path.Combine(dir, name + ".png"));
    Console.WriteLine(Path.Combine(dir, name + ".png"));
}
