using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Raylib;
using RL = Raylib_cs.Raylib;

namespace Bench;

/// <summary>
/// One 1280 × 720 frame of the battle camera's stage pass in a real window (run under a display,
/// e.g. Xvfb): a lit scene of 40 boxes drawn straight to the screen, against the same scene drawn
/// through the lens manager's four image effects (lens-distortion blur at its medium 8 steps,
/// Kuwahara of radius 3, TV vignette, Gaussian blur of 2 passes at half size), and through each
/// of them alone. For information; no target.
/// </summary>
public class PostChainBench
{
    private RaylibHost? _host;
    private readonly List<Component> _effects = new();

    [GlobalSetup]
    public void Setup()
    {
        _host = UiDrawBench.OpenWindow(out _);
        var cam = new SceneObject("MainCamera");
        cam.Transform.Position = new Vector3(0, 6, -18);
        cam.Transform.EulerAngles = new Vector3(20, 0, 0);
        cam.AddComponent<Camera>();
        new SceneObject("sun").AddComponent<Light>();
        var rng = new Random(5);
        for (int i = 0; i < 40; i++)
        {
            var o = new SceneObject("box");
            o.Transform.Position = new Vector3(rng.Next(-12, 12), rng.Next(0, 6), rng.Next(-4, 12));
            var r = o.AddComponent<MeshRenderer>();
            r.Mesh = Mesh.CreateBox(Vector3.One * 1.5f, "box");
            var m = new Material(RaylibStageDevice.LitShader);
            m.SetColor(RaylibStageDevice.ColorProperty, new Color(rng.NextSingle(), rng.NextSingle(), rng.NextSingle()));
            r.SharedMaterial = m;
        }
        var lens = cam.AddComponent<LensDistortionBlur>();
        (lens.Distortion, lens.CubicDistortion, lens.Scale) = (0.2f, 0.6f, 0.9f);
        cam.AddComponent<Kuwahara>().Radius = 3;
        cam.AddComponent<TVVignette>();
        var blur = cam.AddComponent<GaussianBlur>();
        (blur.Passes, blur.Downscaling) = (2, 2);
        _effects.AddRange([lens, cam.GetComponent<Kuwahara>()!, cam.GetComponent<TVVignette>()!, blur]);
        Switch(true);
        Frame(); // shaders compiled, meshes and temporaries on the GPU
        Switch(false);
        Frame();
    }

    [GlobalCleanup]
    public void Cleanup() => _host?.Dispose();

    private void Switch(bool on)
    {
        foreach (var e in _effects) e.Enabled = on;
    }

    private void Only(int index)
    {
        for (int i = 0; i < _effects.Count; i++) _effects[i].Enabled = i == index;
        Frame();
    }

    private void Frame()
    {
        RL.BeginDrawing();
        RL.ClearBackground(new Raylib_cs.Color(0, 0, 0, 255));
        StageRenderer.Draw(_host!.Stage);
        RL.EndDrawing();
    }

    [Benchmark(Baseline = true)]
    public void NoEffects()
    {
        Switch(false);
        Frame();
    }

    [Benchmark]
    public void FourEffects()
    {
        Switch(true);
        Frame();
    }

    [Benchmark]
    public void LensDistortionBlurOnly() => Only(0);

    [Benchmark]
    public void KuwaharaOnly() => Only(1);

    [Benchmark]
    public void TVVignetteOnly() => Only(2);

    [Benchmark]
    public void GaussianBlurOnly() => Only(3);
}
