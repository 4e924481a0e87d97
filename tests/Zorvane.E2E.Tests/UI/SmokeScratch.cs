/*
 * Draws a small panel with a label, a button and a slider through the Raylib backend and saves one
 * frame as a PNG. It holds no assertion, so it fails only when something throws.
 */
using System.Numerics;
using Zorvane.Engine;
using Zorvane.Engine.Rendering;
using Zorvane.Engine.UI;
using Zorvane.Engine.Input;

namespace Zorvane.E2E.Tests.UI;

public sealed class SmokeScratch
{
    [Fact]
    [Trait("Category", "E2E")]
    public void Scratch()
    {
        var backend = new RaylibBackend(1280, 720, "smoke");
        GameLoop.Reset(new ManualClock(), backend);
        var canvas = UIFactory.CreateCanvas("Canvas", new Vector2(1280, 720));
        var panel = UIFactory.CreateImage("Panel", canvas.Transform, new Vector2(800, 500), new Color(0.9f, 0.9f, 0.95f, 1));
        UIFactory.CreateText("Label", panel.Transform, new Vector2(700, 60), "正在检查更新 Zorvane", 36, Color.Black, position: new Vector2(0, 180));
        UIFactory.CreateButton("Button", panel.Transform, new Vector2(200, 60), "OK", new Color(0.3f, 0.6f, 1f, 1), new Vector2(0, 80));
        var slider = UIFactory.CreateSlider("Slider", panel.Transform, new Vector2(400, 30), Color.Gray, Color.Green, new Vector2(0, 0));
        slider.Value = 0.4f;
        ScreenCapture? cap = null;
        for (int i = 0; i < 3; i++) GameLoop.RunFrame();
        // The callback fills cap while a later frame runs, so RunFrame has to come before cap is
        // used.
        backend.CaptureNextFrame(c => cap = c);
        GameLoop.RunFrame();
        cap!.SavePng("/tmp/smoke.png");
        // GameLoop is static; resetting it keeps this backend from carrying over into the next
        // test.
        GameLoop.Reset();
    }
}
