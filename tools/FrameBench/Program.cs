// Frame bench. Two modes in one program:
//   --anchor --window WxH --frames N   the raw Raylib-cs anchor scene: a ground plane, 300 boxes and 40 walking
//       jointed figures of 16 low-poly parts each (about 940 DrawMesh calls and 30,000 triangles, one lit program),
//       drawn uncapped; prints one JSON line with its frame-time percentiles.
//   (default)  the driver: for each window size and round, runs the anchor and then every scene through the game's
//       executable (windowed, uncapped, fixed frame time, a scripted opening), reads the run report's frameTimes
//       and prints a table of FPS (median frame) and the 99th-percentile frame beside the anchor of the same round.
//       --game NAME=PATH may repeat (an earlier build beside this one): each round runs every build in turn.
//   --montage OUT.png COLUMNS CELLWIDTH [--crop X,Y,W,H] IN.png...   puts screenshots (or the same region of each)
//       side by side, each labelled with its file name.
// The machine is shared and noisy, so each scene is compared with the anchor measured just before it.
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Text;
using System.Text.Json;
using Raylib_cs;
using static Raylib_cs.Raylib;

var arguments = new Arguments(args);
if (arguments.Flag("--anchor"))
{
    var (w, h) = arguments.Size("--window", (1280, 720));
    Console.WriteLine(Anchor.Run(w, h, arguments.Int("--frames", 1200)));
    return 0;
}
if (arguments.Flag("--montage")) return Montage.Run(args[(Array.IndexOf(args, "--montage") + 1)..]);
return Driver.Run(arguments);

internal sealed class Arguments(string[] args)
{
    public bool Flag(string name) => args.Contains(name);

    public string? Value(string name)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
    }

    /// <summary>Every value given for a flag that may repeat.</summary>
    public List<string> Values(string name)
    {
        var values = new List<string>();
        for (int i = 0; i + 1 < args.Length; i++)
            if (args[i] == name) values.Add(args[i + 1]);
        return values;
    }

    public int Int(string name, int fallback) => Value(name) is { } v ? int.Parse(v, CultureInfo.InvariantCulture) : fallback;

    public (int, int) Size(string name, (int, int) fallback) => Value(name) is { } v ? ParseSize(v) : fallback;

    public static (int, int) ParseSize(string v)
    {
        var p = v.Split('x');
        return (int.Parse(p[0], CultureInfo.InvariantCulture), int.Parse(p[1], CultureInfo.InvariantCulture));
    }
}

/// <summary>Percentiles of a run, milliseconds, and what it drew.</summary>
internal sealed record Figures(double FrameP50, double FrameP99, double DrawP50, double SimulationP50, int DrawCalls, int Triangles)
{
    public double Fps => 1000.0 / FrameP50;

    public static Figures FromReport(JsonElement frameTimes)
    {
        double P(string what, string p) => frameTimes.TryGetProperty(what, out var e) ? e.GetProperty(p).GetDouble() : double.NaN;
        return new Figures(P("frame", "p50"), P("frame", "p99"), P("drawing", "p50"), P("simulation", "p50"),
            (int)P("drawCalls", "p50"), (int)P("triangles", "p50"));
    }
}

internal static class Driver
{
    private static readonly (string Scene, string[] Start, string Script)[] Scenes =
    [
        ("Level01", ["--level", "0"], Opening),
        ("Level02", ["--level", "1"], Opening),
        ("Level03", ["--level", "2"], Opening),
        ("Level04", ["--level", "3"], Opening),
        ("Level05", ["--level", "4"], Opening),
        ("Level06", ["--level", "5"], Opening),
        ("Boss01", ["--boss", "0"], Opening),
        ("Dojo", ["--scene", "Dojo"], Dojo),
    ];

    // Skip the intro, close the mission card, run up the level's path for three seconds towards its buildings, then
    // stand and look a little to either side and back.
    private const string Opening = "20 click Skip\n34 click LET'S GO\n60 press Run\n60 axis Vertical 1\n240 axis Vertical 0\n240 release Run\n" + LookAround;

    // Walk in among the sparring partners and strike now and then.
    private const string Dojo = "20 axis Vertical 1\n140 axis Vertical 0\n" +
        "200 press Attack\n202 release Attack\n260 press Attack\n262 release Attack\n320 press Attack\n322 release Attack\n" + LookAround;

    private const string LookAround = "300 axis TouchX 0.08\n450 axis TouchX -0.08\n750 axis TouchX 0.08\n900 axis TouchX 0\n";

    public static int Run(Arguments a)
    {
        var games = a.Values("--game").Select(g => g.Contains('=') ? (Name: g[..g.IndexOf('=')], Path: g[(g.IndexOf('=') + 1)..]) : (Name: "game", Path: g)).ToList();
        if (games.Count == 0) throw new ArgumentException("--game PATH to mistblade.dll (or NAME=PATH, repeated) is needed");
        int frames = a.Int("--frames", 1200);
        int rounds = a.Int("--rounds", 2);
        var sizes = (a.Value("--sizes") ?? "1280x720,1920x1080").Split(',').Select(Arguments.ParseSize).ToArray();
        var only = a.Value("--scenes")?.Split(',');
        string? quality = a.Value("--quality");
        string self = typeof(Driver).Assembly.Location;

        var table = new StringBuilder();
        table.AppendLine($"| size | scene | build | FPS median | p99 frame ms | drawing p50 ms | simulation p50 ms | draw calls | triangles | anchor FPS | FPS ÷ anchor |");
        table.AppendLine("|---|---|---|---|---|---|---|---|---|---|---|");
        foreach (var (w, h) in sizes)
        {
            var results = new Dictionary<(string Scene, string Build), List<(Figures Game, Figures Anchor)>>();
            for (int round = 0; round < rounds; round++)
            {
                foreach (var (scene, start, script) in Scenes)
                {
                    if (only != null && !only.Contains(scene)) continue;
                    foreach (var (build, game) in games)
                    {
                        var anchor = RunAnchor(self, w, h, frames);
                        var played = RunGame(game, start, script, w, h, frames, quality);
                        if (!results.TryGetValue((scene, build), out var list)) results[(scene, build)] = list = new();
                        list.Add((played, anchor));
                        Console.Error.WriteLine($"{w}x{h} round {round + 1} {scene} {build}: {played.Fps:F1} FPS (p99 {played.FrameP99:F1} ms, {played.DrawCalls} calls, {played.Triangles} tris), anchor {anchor.Fps:F1} FPS");
                    }
                }
            }
            foreach (var ((scene, build), list) in results)
            {
                // Medians over the rounds; the ratio is taken round by round, then the median of those.
                double Med(IEnumerable<double> v) { var s = v.OrderBy(x => x).ToArray(); return s.Length % 2 == 1 ? s[s.Length / 2] : (s[s.Length / 2 - 1] + s[s.Length / 2]) / 2; }
                var g = list.Select(r => r.Game).ToArray();
                table.AppendLine(FormattableString.Invariant(
                    $"| {w}×{h} | {scene} | {build} | {Med(g.Select(x => x.Fps)):F1} | {Med(g.Select(x => x.FrameP99)):F1} | {Med(g.Select(x => x.DrawP50)):F1} | {Med(g.Select(x => x.SimulationP50)):F2} | {Med(g.Select(x => (double)x.DrawCalls)):F0} | {Med(g.Select(x => (double)x.Triangles)):F0} | {Med(list.Select(r => r.Anchor.Fps)):F1} | {Med(list.Select(r => r.Game.Fps / r.Anchor.Fps)):F2} |"));
            }
        }
        Console.WriteLine(table.ToString());
        if (a.Value("--out") is { } path) File.AppendAllText(path, table.ToString());
        return 0;
    }

    private static Figures RunAnchor(string self, int w, int h, int frames)
    {
        var (code, stdout, stderr) = Exec(["exec", self, "--anchor", "--window", $"{w}x{h}", "--frames", frames.ToString(CultureInfo.InvariantCulture)]);
        if (code != 0) throw new InvalidOperationException($"the anchor failed ({code}): {stderr}");
        using var doc = JsonDocument.Parse(stdout.Trim().Split('\n').Last());
        return Figures.FromReport(doc.RootElement);
    }

    private static Figures RunGame(string game, string[] start, string script, int w, int h, int frames, string? quality)
    {
        string work = Path.Combine(Path.GetTempPath(), "mistblade-framebench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(work);
        try
        {
            File.WriteAllText(Path.Combine(work, "input.txt"), script);
            var args = new List<string> { game };
            args.AddRange(start);
            args.AddRange(["--window", $"{w}x{h}", "--no-frame-cap", "--dt", "0.0166667", "--frames", frames.ToString(CultureInfo.InvariantCulture),
                "--mute", "--input", Path.Combine(work, "input.txt"), "--data-dir", Path.Combine(work, "data"), "--report", Path.Combine(work, "report.json")]);
            if (quality != null) args.AddRange(["--quality", quality]);
            var (code, _, stderr) = Exec(args);
            if (code != 0) throw new InvalidOperationException($"the game failed ({code}): {stderr}");
            using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(work, "report.json")));
            if (doc.RootElement.GetProperty("exceptions").GetArrayLength() > 0)
                Console.Error.WriteLine($"  exceptions in {string.Join(' ', start)}: {doc.RootElement.GetProperty("exceptions")}");
            return Figures.FromReport(doc.RootElement.GetProperty("frameTimes"));
        }
        finally
        {
            Directory.Delete(work, recursive: true);
        }
    }

    private static (int Code, string StdOut, string StdErr) Exec(IEnumerable<string> args)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var arg in args) psi.ArgumentList.Add(arg);
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        p.WaitForExit();
        return (p.ExitCode, stdout.Result, stderr.Result);
    }
}

/// <summary>The raw anchor scene: plain Raylib-cs, prebuilt low-poly meshes, one lit program, DrawMesh per part.</summary>
internal static unsafe class Anchor
{
    private const string Vertex = @"#version 330
in vec3 vertexPosition; in vec3 vertexNormal; in vec4 vertexColor;
uniform mat4 mvp; uniform mat4 matNormal;
out vec3 fragNormal; out vec4 fragColor;
void main() { fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0))); fragColor = vertexColor; gl_Position = mvp * vec4(vertexPosition, 1.0); }";

    private const string Fragment = @"#version 330
in vec3 fragNormal; in vec4 fragColor; uniform vec4 colDiffuse; out vec4 finalColor;
void main() { float d = max(dot(normalize(fragNormal), normalize(vec3(0.4, 1.0, -0.3))), 0.0);
  vec4 c = colDiffuse * fragColor; finalColor = vec4(c.rgb * (0.35 + 0.65 * d), c.a); }";

    private static readonly (float Length, float Radius)[] Limbs = [(0.08f, 0.05f), (0.28f, 0.05f), (0.26f, 0.045f), (0.42f, 0.07f), (0.40f, 0.06f)];

    public static string Run(int width, int height, int frames)
    {
        SetTraceLogLevel(TraceLogLevel.Warning);
        SetConfigFlags(0);
        InitWindow(width, height, "anchor");
        SetTargetFPS(0);
        var camera = new Camera3D(new Vector3(0, 9, -19), new Vector3(0, 1, 2), Vector3.UnitY, 60, CameraProjection.Perspective);
        var material = LoadMaterialDefault();
        material.Shader = LoadShaderFromMemory(Vertex, Fragment);
        var cube = GenMeshCube(1, 1, 1);
        var sphere = GenMeshSphere(1, 4, 6);
        var plane = GenMeshPlane(60, 60, 1, 1);
        var limbs = Limbs.Select(l => Capsule(l.Length, l.Radius)).ToArray();
        var rng = new Random(1234);
        var boxes = new List<(Matrix4x4 M, Color C)>();
        Color[] palette = [new(180, 170, 150, 255), new(120, 130, 150, 255), new(150, 110, 90, 255), new(100, 140, 100, 255)];
        while (boxes.Count < 300)
        {
            float x = (float)(rng.NextDouble() * 56 - 28), z = (float)(rng.NextDouble() * 56 - 28);
            if (MathF.Abs(x) < 12 && z > -8 && z < 10) continue;
            var s = new Vector3(0.6f + (float)rng.NextDouble() * 2.4f, 0.5f + (float)rng.NextDouble() * 3f, 0.6f + (float)rng.NextDouble() * 2.4f);
            boxes.Add((Matrix4x4.Transpose(Matrix4x4.CreateScale(s) * Matrix4x4.CreateTranslation(x, s.Y / 2, z)), palette[boxes.Count % palette.Length]));
        }

        var times = new List<double>(frames);
        var clock = Stopwatch.StartNew();
        const int warmUp = 120;
        for (int f = 0; f < warmUp + frames; f++)
        {
            float t = f / 60f;
            BeginDrawing();
            ClearBackground(new Color(140, 170, 200, 255));
            BeginMode3D(camera);
            Draw(plane, ref material, Matrix4x4.Identity, new Color(90, 100, 90, 255));
            foreach (var (m, c) in boxes) Draw(cube, ref material, m, c);
            for (int i = 0; i < 40; i++) DrawFigure(i, t, cube, sphere, limbs, ref material);
            EndMode3D();
            DrawText("anchor", 10, height - 30, 20, Color.Yellow);
            EndDrawing();
            double ms = clock.Elapsed.TotalMilliseconds;
            clock.Restart();
            if (f >= warmUp) times.Add(ms);
        }
        CloseWindow();
        times.Sort();
        double P(double q) => times[Math.Min(times.Count - 1, (int)Math.Ceiling(q * times.Count) - 1)];
        return FormattableString.Invariant($"{{\"frame\":{{\"p50\":{P(0.5):F3},\"p99\":{P(0.99):F3}}},\"drawing\":{{\"p50\":{P(0.5):F3},\"p99\":{P(0.99):F3}}},\"simulation\":{{\"p50\":0,\"p99\":0}},\"drawCalls\":{{\"p50\":{1 + boxes.Count + 40 * 16}}},\"triangles\":{{\"p50\":0}}}}");
    }

    private static void Draw(Mesh mesh, ref Material material, Matrix4x4 transposed, Color color)
    {
        material.Maps[0].Color = color;
        DrawMesh(mesh, material, transposed);
    }

    private static Mesh Capsule(float length, float radius)
    {
        var m = GenMeshSphere(radius, 4, 6);
        float* v = m.Vertices;
        for (int i = 0; i < m.VertexCount; i++) if (v[i * 3 + 1] > -1e-4f) v[i * 3 + 1] += length;
        UpdateMeshBuffer(m, 0, v, m.VertexCount * 3 * sizeof(float), 0);
        return m;
    }

    // One walking figure: hips, chest, neck, head, two arms of three parts and two legs of three parts.
    private static void DrawFigure(int c, float t, Mesh cube, Mesh sphere, Mesh[] limbs, ref Material material)
    {
        int gx = c % 8, gz = c / 8;
        var at = new Vector3(-9.5f + gx * 2.7f + MathF.Cos(t + c) * 0.4f, 0, -5 + gz * 3.2f + MathF.Sin(t + c) * 0.4f);
        var world = Matrix4x4.CreateRotationY(c * 0.9f + t * 0.3f) * Matrix4x4.CreateTranslation(at);
        float phase = t * 5f + c * 0.7f, swing = MathF.Sin(phase);
        var body = ColorFromHSV(c * 37 % 360, 0.6f, 0.85f);
        var skin = new Color(230, 190, 160, 255);
        var dark = new Color(60, 60, 80, 255);
        float hips = 0.95f + 0.04f * MathF.Abs(MathF.Cos(phase)), shoulders = hips + 0.6f;
        void Box(Vector3 p, Vector3 size, Matrix4x4 turn, Color col, ref Material m) =>
            Draw(cube, ref m, Matrix4x4.Transpose(Matrix4x4.CreateScale(size) * turn * Matrix4x4.CreateTranslation(p) * world), col);
        void Ball(Vector3 p, float r, Color col, ref Material m) =>
            Draw(sphere, ref m, Matrix4x4.Transpose(Matrix4x4.CreateScale(r) * Matrix4x4.CreateTranslation(p) * world), col);
        Vector3 Limb(int i, Vector3 from, float angle, Color col, ref Material m)
        {
            Draw(limbs[i], ref m, Matrix4x4.Transpose(Matrix4x4.CreateRotationX(angle) * Matrix4x4.CreateTranslation(from) * world), col);
            return from + new Vector3(0, MathF.Cos(angle), MathF.Sin(angle)) * Limbs[i].Length;
        }
        Box(new Vector3(0, hips, 0), new Vector3(0.34f, 0.18f, 0.2f), Matrix4x4.Identity, dark, ref material);
        Box(new Vector3(0, hips + 0.35f, 0), new Vector3(0.4f, 0.5f, 0.24f), Matrix4x4.CreateRotationY(0.15f * swing), body, ref material);
        Limb(0, new Vector3(0, shoulders, 0), 0, skin, ref material);
        Ball(new Vector3(0, shoulders + 0.24f, 0), 0.12f, skin, ref material);
        for (int side = -1; side <= 1; side += 2)
        {
            float arm = MathF.PI + side * swing * 0.7f;
            var elbow = Limb(1, new Vector3(side * 0.27f, shoulders - 0.06f, 0), arm, body, ref material);
            var wrist = Limb(2, elbow, arm - 0.5f - 0.3f * MathF.Max(0, side * swing), skin, ref material);
            Ball(wrist, 0.06f, skin, ref material);
            float leg = MathF.PI - side * swing * 0.6f;
            var knee = Limb(3, new Vector3(side * 0.1f, hips - 0.08f, 0), leg, dark, ref material);
            var ankle = Limb(4, knee, leg + 0.9f * MathF.Max(0, -side * MathF.Cos(phase)), dark, ref material);
            Box(ankle + new Vector3(0, -0.03f, 0.06f), new Vector3(0.1f, 0.06f, 0.22f), Matrix4x4.Identity, dark, ref material);
        }
    }
}

/// <summary>Screenshots side by side on one image, in rows of a given number of columns, each with its name.</summary>
internal static class Montage
{
    public static int Run(string[] args)
    {
        string output = args[0];
        int columns = int.Parse(args[1], CultureInfo.InvariantCulture);
        int cellWidth = int.Parse(args[2], CultureInfo.InvariantCulture);
        var inputs = args[3..];
        Rectangle? crop = null;
        if (inputs.Length > 1 && inputs[0] == "--crop")
        {
            var c = inputs[1].Split(',').Select(v => float.Parse(v, CultureInfo.InvariantCulture)).ToArray();
            crop = new Rectangle(c[0], c[1], c[2], c[3]);
            inputs = inputs[2..];
        }
        SetTraceLogLevel(TraceLogLevel.Warning);
        // Text on images needs the default font, which needs a GL context: a hidden window (run it under Xvfb).
        SetConfigFlags(ConfigFlags.HiddenWindow);
        InitWindow(64, 64, "montage");
        var images = inputs.Select(path =>
        {
            var image = LoadImage(path);
            if (crop is { } r) ImageCrop(ref image, r);
            return image;
        }).ToArray();
        int cellHeight = images.Max(i => (int)((long)i.Height * cellWidth / i.Width));
        int rows = (images.Length + columns - 1) / columns;
        var canvas = GenImageColor(columns * cellWidth, rows * cellHeight, Color.Black);
        for (int k = 0; k < images.Length; k++)
        {
            var image = images[k];
            ImageResize(ref image, cellWidth, (int)((long)image.Height * cellWidth / image.Width));
            var at = new Rectangle(k % columns * cellWidth, k / columns * cellHeight, image.Width, image.Height);
            ImageDraw(ref canvas, image, new Rectangle(0, 0, image.Width, image.Height), at, Color.White);
            string label = Path.GetFileNameWithoutExtension(inputs[k]);
            ImageDrawRectangle(ref canvas, (int)at.X, (int)at.Y, MeasureText(label, 20) + 12, 26, new Color(0, 0, 0, 160));
            ImageDrawText(ref canvas, label, (int)at.X + 6, (int)at.Y + 3, 20, Color.Yellow);
            UnloadImage(image);
        }
        bool ok = ExportImage(canvas, output);
        UnloadImage(canvas);
        CloseWindow();
        return ok ? 0 : 1;
    }
}
