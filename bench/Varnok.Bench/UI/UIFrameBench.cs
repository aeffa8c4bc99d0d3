using System.Numerics;
using BenchmarkDotNet.Attributes;
using Varnok.Platform;
using Varnok.Platform.Host;
using Varnok.Platform.UI;

namespace Varnok.Bench;

/// <summary>
/// Cost of the UI in one headless frame with N widgets (panels, labels, buttons, sliders in rows): layout,
/// the draw list, the pointer's hit test and events while the pointer sweeps over the widgets, and one
/// label whose text changes every frame (a counter). 0 widgets gives the frame without UI.
/// </summary>
[Config(typeof(UIFrameBench.Config))]
public class UIFrameBench
{
    public sealed class Config : BenchmarkDotNet.Configs.ManualConfig
    {
        public Config() => Add(new LatencyConfig(iterations: 600));
    }

    [Params(0, 300)]
    public int widgets;

    HeadlessHost host = null!;
    Text? counter;
    int frame;

    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost(rethrow: false);
        Screen.SetVirtualSize(1280, 720);
        if (widgets > 0)
        {
            var canvas = UIFactory.Canvas("Bench");
            var grid = UIFactory.Rect("Grid", canvas.transform, new Vector2(1900, 1060));
            var g = grid.gameObject.AddComponent<GridLayoutGroup>();
            g.cellSize = new Vector2(150, 60);
            g.spacing = new Vector2(6, 6);
            int made = 0;
            for (int i = 0; made < widgets; i++)
            {
                switch (i % 4)
                {
                    case 0: UIFactory.Button("B" + i, grid.transform, "Button " + i); made += 2; break;   // image + label
                    case 1: UIFactory.Text("T" + i, grid.transform, $"<b>Label</b> <color=#FFC940>{i}</color>", 22); made += 1; break;
                    case 2: UIFactory.Panel("P" + i, grid.transform, new Vector2(10, 10)); made += 1; break;
                    default: UIFactory.Slider("S" + i, grid.transform, 150, 0, 1, 0.5f); made += 4; break; // track, fill, knob, root
                }
            }
            counter = UIFactory.Text("Counter", canvas.transform, "0", 40);
        }
        host.Step(3);
    }

    [Benchmark]
    public void Frame()
    {
        frame++;
        Input.virtualDevice.MoveMouse(new Vector2(frame * 7 % 1280, frame * 3 % 720));
        if (counter != null) counter.text = frame.ToString();
        host.Step(1);
        if (counter != null) _ = counter.layout;
    }

    [GlobalCleanup]
    public void Cleanup() => Engine.Reset(new VirtualClock());
}
