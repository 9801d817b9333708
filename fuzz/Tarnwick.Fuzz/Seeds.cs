/*
 * Writes small sample inputs for the fuzz targets, one folder per target under the given root. The
 * folder names are the same strings as the keys of Targets.All, so a renamed target needs its
 * folder renamed here too. Progress and PPM seeds come from the program's own encoders, while the
 * others are literal text or hand-built bytes.
 */
using System.Text;
using Tarnwick.Content.City;
using Tarnwick.Content.Progress;
using Tarnwick.Engine;
using Tarnwick.Game;
using Tarnwick.Game.Progress;

namespace Tarnwick.Fuzz;

/// <summary>Writes the seed corpus: small valid inputs of every kind (Tarnwick.Fuzz --seeds fuzz/corpus).</summary>
static class Seeds
{
    public static void Write(string root)
    {
        void Put(string target, string name, byte[] bytes)
        {
            // Creating a folder that exists does nothing, so several seeds can share a target; a
            // file of the same name is overwritten.
            Directory.CreateDirectory(Path.Combine(root, target));
            File.WriteAllBytes(Path.Combine(root, target, name), bytes);
        }
        void PutText(string target, string name, string text) => Put(target, name, Encoding.UTF8.GetBytes(text));

        Put("progress", "built-in", ProgressCodec.Write(BuiltInRecord.Create()));
        var big = BuiltInRecord.Create();
        // The extra mode is appended first, so index 1 exists as long as the built-in record has
        // one mode of its own.
        big.GameMode = [.. big.GameMode, new GameMode { LevelUnlocked = new bool[25], LevelStars = new int[25] }];
        big.GameMode[1] = null!;
        big.PlayerObjectBought = new bool[10];
        Put("progress", "three-modes-one-null", ProgressCodec.Write(big));

        // The tabs between fields are real, but the doubled backslashes put a literal \t and \n
        // inside the name, so this seed exercises unescaping as well as splitting.
        PutText("preferences", "typical", "i\tFirstTimeClaim\t1\nf\tMusicVolume\t0.75\ns\tName\tJ\\tö\\nrg\n");

        PutText("deployment", "typical", """
            {"AppLink":"https://store.test/a","ServerPrefsLink":"https://config.test/prefs.json",
             "PushMessages":[{"From":"Tarnwick","AfterSeconds":5,"Title":"Hello","Body":"Drive!"},
                             {"From":"Tarnwick","AfterSeconds":1.5,"Title":"Early","Body":"First"}]}
            """);

        PutText("remote-config", "typical", """
            {"gameData":[{"appBundle":"com.tarnwick.citybus","showAdDelay":60,"showCpAtPositions":[1,3],"cpIndex":0,"showBAds":true,"showIAds":false}],
             "cpData":[{"appBundle":"com.other.a","appLink":"https://store.test/a","texturePath":"https://cdn.test/a.png"},
                       {"appBundle":"com.other.b","appLink":"https://store.test/b","texturePath":"https://cdn.test/b.jpg"}]}
            """);

        Put("picture", "ppm", Netpbm.Encode(3, 2, (x, y) => ((byte)(x * 80), (byte)(y * 120), 7)));
        // Ends after the 13 bytes of IHDR data, with no checksum or pixels: a header reader needs
        // only the size.
        Put("picture", "png-header", [0x89, (byte)'P', (byte)'N', (byte)'G', 13, 10, 26, 10, 0, 0, 0, 13, (byte)'I', (byte)'H', (byte)'D', (byte)'R', 0, 0, 0, 16, 0, 0, 0, 9, 8, 6, 0, 0, 0]);
        // SOI, a comment, a baseline frame of 16×9, a Huffman table stub, a scan with stuffed bytes and a restart, EOI.
        Put("picture", "jpeg-markers", [0xFF, 0xD8, 0xFF, 0xFE, 0, 5, (byte)'h', (byte)'i', 0, 0xFF, 0xFF, 0xC0, 0, 11, 8, 0, 9, 0, 16, 1, 1, 0x11, 0,
            0xFF, 0xC4, 0, 2, 0xFF, 0xDA, 0, 8, 1, 1, 0, 0, 63, 0, 0x12, 0xFF, 0x00, 0x34, 0xFF, 0xD0, 0x56, 0xFF, 0xD9]);
        Put("picture", "gif-header", Encoding.ASCII.GetBytes("GIF89a").Concat(new byte[] { 16, 0, 9, 0, 0, 0, 0 }).ToArray());
        // The height is the little-endian 0xFFFFFFF7, which is -9: BMP marks rows stored top-down
        // with a negative height.
        Put("picture", "bmp-header", [(byte)'B', (byte)'M', 0, 0, 0, 0, 0, 0, 0, 0, 54, 0, 0, 0, 40, 0, 0, 0, 16, 0, 0, 0, 0xF7, 0xFF, 0xFF, 0xFF, 1, 0, 24, 0]);
        Put("picture", "qoi-header", [(byte)'q', (byte)'o', (byte)'i', (byte)'f', 0, 0, 0, 16, 0, 0, 0, 9, 4, 0]);

        PutText("script", "typical", """
            # start and drive
            wait 0.5
            wait 3 frames
            waitfor Play 0.2
            click Play
            hold Accelerator 0.1
            press Escape
            holdkey W 0.05
            type Jörg
            screenshot shot.png
            quit
            """);

        PutText("city-map", "stand-in", CityContent.StandIn);
        if (CityContent.ReadMapText() is { } map) PutText("city-map", "tarnwick", map);
    }
}
