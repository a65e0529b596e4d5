/*
 * Draws a small level layout to a picture and checks the result from outside, by decoding the PNG
 * and comparing the colours of chosen pixels. The first test calls the parser and renderer
 * directly, passes the written bytes to Decode, then maps map cells to pixels with ToPixel and
 * reads them with At. The second test goes through the command line tool and looks at exit codes
 * and files. Decode and Crc use none of the game's PNG code, so a mistake in the writer cannot
 * cancel itself out here.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Numerics;
using Stillshot.Game.Content;
using Stillshot.Platform;

namespace Stillshot.Game.Tests.LevelSet;

public class LevelPreviewTests
{
    /// <summary>
    /// Columns and rows count from 0: a is cell (4,1), P is (4,5), the walls are (2,3) and (3,3),
    /// and x is (6,3). The pixel checks below use these cells, so moving a letter means changing
    /// them too.
    /// </summary>
    const string Layout = """
        name: Preview
        map:
        ~~~~~~~~~
        ~...a...~
        ~.......~
        ~.##..x.~
        ~.......~
        ~...P...~
        end
        player at=P
        group at=a rows=1 cols=3 spacing=2
        block at=x
        """;

    /// <summary>A PNG reader just strict enough to catch a broken writer: chunk CRCs, header, filter bytes, zlib data.</summary>
    static (int w, int h, byte[] rgba) Decode(byte[] png)
    {
        Assert.Equal(new byte[] { 137, 80, 78, 71, 13, 10, 26, 10 }, png[..8]);
        int at = 8, w = 0, h = 0;
        var idat = new MemoryStream();
        var types = new List<string>();
        while (at < png.Length)
        {
            // A chunk is a 4-byte big-endian length, a 4-byte type, the data and a 4-byte CRC. The
            // length counts the data alone, hence the step of 12 + length at the end of the loop.
            int length = BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(at));
            string type = System.Text.Encoding.ASCII.GetString(png, at + 4, 4);
            types.Add(type);
            byte[] data = png[(at + 8)..(at + 8 + length)];
            uint crc = BinaryPrimitives.ReadUInt32BigEndian(png.AsSpan(at + 8 + length));
            // The CRC covers type and data but not the length field.
            Assert.Equal(Crc(png.AsSpan(at + 4, 4 + length)), crc);
            if (type == "IHDR")
            {
                w = BinaryPrimitives.ReadInt32BigEndian(data);
                h = BinaryPrimitives.ReadInt32BigEndian(data.AsSpan(4));
                // 8 bits per channel, colour type 6 (RGBA), then the standard compression and
                // filter methods and no interlacing. The row arithmetic below holds only for this
                // format.
                Assert.Equal(new byte[] { 8, 6, 0, 0, 0 }, data[8..]);
            }
            if (type == "IDAT") idat.Write(data);
            at += 12 + length;
        }
        // Exactly one chunk of each type, in this order: a writer that splits its data over
        // several IDAT chunks would fail here.
        Assert.Equal(new[] { "IHDR", "IDAT", "IEND" }, types);
        idat.Position = 0;
        using var z = new ZLibStream(idat, CompressionMode.Decompress);
        var raw = new MemoryStream();
        z.CopyTo(raw);
        byte[] rows = raw.ToArray();
        // Each row is one filter byte plus 4 bytes per pixel, so a picture 160 wide has rows of
        // 641 bytes.
        Assert.Equal(h * (w * 4 + 1), rows.Length);
        var rgba = new byte[w * h * 4];
        for (int y = 0; y < h; y++)
        {
            // Filter 0 means the row is stored as it is, which is why a plain copy is enough to
            // recover the pixels.
            Assert.Equal(0, rows[y * (w * 4 + 1)]);
            Array.Copy(rows, y * (w * 4 + 1) + 1, rgba, y * w * 4, w * 4);
        }
        return (w, h, rgba);
    }

    /// <summary>
    /// The CRC-32 that PNG prescribes, worked bit by bit with the reflected polynomial: the
    /// register starts as all ones and is inverted at the end.
    /// </summary>
    static uint Crc(ReadOnlySpan<byte> data)
    {
        uint c = 0xFFFFFFFF;
        foreach (byte b in data)
        {
            c ^= b;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320 ^ (c >> 1) : c >> 1;
        }
        return ~c;
    }

    /// <summary>
    /// Pixels are stored row by row from the top, and fractions of p are cut. With w = 160, the
    /// point (2.7, 1.2) gives (160 + 2) * 4 = byte 648.
    /// </summary>
    static Rgba At(int w, byte[] rgba, Vector2 p)
    {
        int i = ((int)p.Y * w + (int)p.X) * 4;
        return new Rgba(rgba[i], rgba[i + 1], rgba[i + 2], rgba[i + 3]);
    }

    [Fact]
    public void The_picture_is_a_valid_png_with_each_thing_where_the_layout_puts_it()
    {
        using var host = new HeadlessHost();
        var errors = new List<string>();
        LevelFile file = LevelFile.Parse("preview.txt", Layout, errors)!;
        const int tile = 16;
        PixelBuffer picture = LevelPreview.Render(file, tile);
        var png = new MemoryStream();
        picture.WritePng(png);
        var (w, h, rgba) = Decode(png.ToArray());
        Assert.Equal(LevelPreview.PictureSize(file, tile), (w, h));

        Vector2 Tile(int c, int r) => LevelPreview.ToPixel(file, tile, file.CellCenter(c, r));
        Assert.Equal(LevelPreview.PlayerColor, At(w, rgba, Tile(4, 5)));
        Assert.Equal(LevelPreview.EnemyColor, At(w, rgba, Tile(4, 1)));      // the middle member of the group
        Assert.Equal(LevelPreview.EnemyColor, At(w, rgba, Tile(3, 1)));      // and its neighbours, 2 units apart
        Assert.Equal(LevelPreview.WallTop, At(w, rgba, Tile(2, 3)));
        // A quarter of a tile right and up from the centre, still inside the crate's 16-pixel
        // tile, whose edges are 8 pixels away.
        Assert.Equal(LevelPreview.CrateColor, At(w, rgba, Tile(6, 3) + new Vector2(4, -4)));
        Assert.Equal(LevelPreview.Water, At(w, rgba, Tile(0, 3) + new Vector2(1, 1)));
    }

    [Fact]
    public void The_preview_tool_writes_the_picture_and_refuses_what_it_cannot_draw()
    {
        string dir = Path.Combine(Path.GetTempPath(), "stillshot-preview-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        string level = Path.Combine(dir, "level.txt"), bad = Path.Combine(dir, "bad.txt"), png = Path.Combine(dir, "out.png");
        File.WriteAllText(level, Layout);
        // This layout has a map but no pieces at all, so no player.
        File.WriteAllText(bad, "map:\n~..~\nend\n");
        // The console writers belong to the whole process, so they are put back in the finally
        // block even when an assert fails.
        TextWriter console = Console.Out, errorConsole = Console.Error;
        Console.SetOut(new StringWriter());
        Console.SetError(new StringWriter());
        try
        {
            Assert.Equal(0, GameTools.Run("preview", new[] { level, png, "--scale", "8" }));
            var (w, _, _) = Decode(File.ReadAllBytes(png));
            Assert.Equal(160, w); // 9 tiles of 8 pixels and the margins fall under the smallest picture width
            Assert.Equal(1, GameTools.Run("preview", new[] { bad, Path.Combine(dir, "bad.png") }));
            Assert.False(File.Exists(Path.Combine(dir, "bad.png")));
            // Leaving out the output path gives 2, distinct from the 1 for a level that cannot be
            // drawn.
            Assert.Equal(2, GameTools.Run("preview", new[] { level }));
        }
        finally
        {
            Console.SetOut(console);
            Console.SetError(errorConsole);
            Directory.Delete(dir, true);
        }
    }
}
