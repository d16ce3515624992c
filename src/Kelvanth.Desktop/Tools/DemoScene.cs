using System.Numerics;

namespace Kelvanth.Desktop.Tools;

/// <summary>
/// A few generated sprites on an island of tiles: enough to check projection, pivots, flips, tints,
/// depth order and the screen filter without the game.
/// </summary>
public static class DemoScene
{
    public static void Build()
    {
        var camGo = new GameObject("Camera");
        var cam = camGo.AddComponent<Camera>();
        cam.orthographicSize = 5.625f; // 180 art pixels high: zoom 2 in the 360-pixel picture
        cam.backgroundColor = new Color(0.16f, 0.36f, 0.55f, 1f);
        camGo.transform.position = new Vector3(3.5f, 0f, 3.5f);
        Camera.main = cam;

        var tile = Sprite.Whole("tile", MakeTile(), new Vector2(0.5f, 8f / 24f));
        var crate = Sprite.Whole("crate", MakeCrate(), new Vector2(0.5f, 1f));
        var flag = Sprite.Whole("flag", MakeFlag(), new Vector2(0f, 1f));

        for (int x = 0; x < 8; x++)
            for (int z = 0; z < 8; z++)
            {
                if ((x - 3.5f) * (x - 3.5f) + (z - 3.5f) * (z - 3.5f) > 14f) continue;
                var r = Add("tile", tile, new Vector3(x, 0f, z));
                if (((x + z) & 1) == 1) r.color = new Color(0.85f, 0.9f, 0.8f, 1f);
            }
        Add("crate", crate, new Vector3(3f, 0f, 3f));
        Add("crate on crate", crate, new Vector3(3f, 1f, 3f)).color = new Color(1f, 0.6f, 0.5f, 1f);
        Add("crate", crate, new Vector3(5f, 0f, 2f));
        Add("flag", flag, new Vector3(3f, 2f, 3f));
        Add("flag flipped", flag, new Vector3(5f, 1f, 2f)).flipX = true;

        ScreenFilter.material = new Material("Screen filter", "ColorHSV");
        camGo.AddComponent<FilterSweep>();

        // One clip on two sources at once, and a song long enough to be streamed.
        var blip = new AudioClip("blip", Tone(0.15f, 660f, 22050), 22050);
        var song = new AudioClip("drone", Tone(RaylibAudioBackend.StreamAboveSeconds + 2f, 110f, 22050), 22050);
        var blips = new AudioSource[2];
        for (int i = 0; i < 2; i++)
        {
            var src = new GameObject("blip " + i).AddComponent<AudioSource>();
            src.clip = blip;
            src.loop = true;
            src.pitch = 1f + i * 0.5f;
            src.volume = 0.3f;
            src.Play();
            blips[i] = src;
        }
        var music = new GameObject("music").AddComponent<AudioSource>();
        music.clip = song;
        music.loop = true;
        music.volume = 0.2f;
        music.Play();
        var script = camGo.AddComponent<SoundScript>();
        script.blips = blips;
        script.music = music;
    }

    /// <summary>
    /// Walks the sound output through its changes on fixed frames, so a run's closing audio line can be checked:
    /// a volume change, a pause by pitch 0 and its resume, a stop, a replay, and the song stopping with its object.
    /// </summary>
    public sealed class SoundScript : Behaviour
    {
        public AudioSource[] blips = [];
        public AudioSource? music;
        private int frame;

        protected override void Update()
        {
            frame++;
            switch (frame)
            {
                case 20: blips[0].volume = 0.1f; break;
                case 30: blips[1].pitch = 0f; break;
                case 40: blips[1].pitch = 1.5f; break;
                case 50: blips[0].Stop(); break;
                case 60: blips[0].Play(); break;
                case 70: music?.gameObject.SetActive(false); break;
            }
        }
    }

    private static float[] Tone(float seconds, float hz, int rate)
    {
        var s = new float[(int)(seconds * rate)];
        for (int i = 0; i < s.Length; i++) s[i] = 0.5f * MathF.Sin(i * hz * MathF.Tau / rate);
        return s;
    }

    /// <summary>Shows the interface hook and the pointer mapping: a frame round the picture and a cross at the mouse.</summary>
    public sealed class Overlay : IInterfaceDrawer
    {
        public void Draw(in ScreenLayout layout)
        {
            Raylib_cs.Raylib.DrawRectangleLines(2, 2, layout.LogicalWidth - 4, layout.LogicalHeight - 4, Raylib_cs.Color.White);
            var p = Input.mousePosition;
            var c = Input.GetMouseButton(0) ? Raylib_cs.Color.Red : Raylib_cs.Color.Yellow;
            Raylib_cs.Raylib.DrawLine((int)p.X - 4, (int)p.Y, (int)p.X + 5, (int)p.Y, c);
            Raylib_cs.Raylib.DrawLine((int)p.X, (int)p.Y - 4, (int)p.X, (int)p.Y + 5, c);
        }
    }

    /// <summary>Drains the colour out of the picture and back every four seconds (grey at 2 s).</summary>
    private sealed class FilterSweep : Behaviour
    {
        protected override void Update()
        {
            var m = ScreenFilter.material;
            if (m == null) return;
            m.SetFloat(ScreenFilter.Saturation, 0.5f + 0.5f * MathF.Cos(Time.time * MathF.PI * 0.5f));
            m.SetFloat(ScreenFilter.Brightness, 1f);
        }
    }

    private static SpriteRenderer Add(string name, Sprite sprite, Vector3 at)
    {
        var go = new GameObject(name);
        go.transform.position = at;
        var r = go.AddComponent<SpriteRenderer>();
        r.sprite = sprite;
        return r;
    }

    private static void Put(byte[] px, int w, int x, int y, uint rgba)
    {
        int i = (y * w + x) * 4;
        px[i] = (byte)(rgba >> 24); px[i + 1] = (byte)(rgba >> 16); px[i + 2] = (byte)(rgba >> 8); px[i + 3] = (byte)rgba;
    }

    // A 32×24 block: a diamond top over two shaded sides; the centre of the top is the pivot.
    private static Texture2D MakeTile()
    {
        const int w = 32, h = 24;
        var px = new byte[w * h * 4];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                float dx = MathF.Abs(x + 0.5f - 16f) / 16f;
                float half = 8f * (1f - dx);
                float cy = y + 0.5f;
                if (cy >= 8f - half && cy <= 8f + half)
                    Put(px, w, x, y, 1f - dx - MathF.Abs(cy - 8f) / 8f < 0.12f ? 0x5E9E4AFFu : 0x7CC35AFFu);
                else if (cy > 8f + half && cy <= 16f + half)
                    Put(px, w, x, y, x < 16 ? 0x9B6B43FFu : 0x6E4A2FFFu);
            }
        return new Texture2D(w, h, px, "demo tile");
    }

    private static Texture2D MakeCrate()
    {
        const int w = 20, h = 20;
        var px = new byte[w * h * 4];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                bool edge = x < 2 || y < 2 || x >= w - 2 || y >= h - 2 || x == y || x == w - 1 - y;
                Put(px, w, x, y, edge ? 0x5A3A1EFFu : 0xC08A4EFFu);
            }
        return new Texture2D(w, h, px, "demo crate");
    }

    private static Texture2D MakeFlag()
    {
        const int w = 14, h = 24;
        var px = new byte[w * h * 4];
        for (int y = 0; y < h; y++) { Put(px, w, 0, y, 0xDDDDDDFFu); Put(px, w, 1, y, 0xAAAAAAFFu); }
        for (int y = 1; y < 10; y++)
            for (int x = 2; x < w - (y & 1); x++)
                Put(px, w, x, y, y < 5 ? 0xE04040FFu : 0xF0E050FFu);
        return new Texture2D(w, h, px, "demo flag");
    }
}
