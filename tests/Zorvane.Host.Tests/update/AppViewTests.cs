/*
 * Checks how the loading view puts its panel on the canvas, shows progress messages and registers
 * for notifications. Update calls store a message that the next frame displays, so tests call the
 * view, step the host one frame and then read the text and slider. A canvas tagged GuiCanvas and a
 * view are made afresh for each test, but no panel is placed until a test asks for one.
 */
using System.Numerics;
using Zorvane.Engine;
using Zorvane.Engine.UI;
using Zorvane.Host.Frame;
using Zorvane.Host.Update;

namespace Zorvane.Host.Tests.Update;

public sealed class AppViewTests : HostTestBase
{
    private readonly GameObject _canvas;
    private readonly AppView _view;

    public AppViewTests()
    {
        _canvas = UIFactory.CreateCanvas("Canvas").GameObject;
        _canvas.Tag = "GuiCanvas";
        _view = new GameObject("GlobalGenerator").AddComponent<AppView>();
    }

    /// <summary>A loading panel template with the three paths the view looks for.</summary>
    private static GameObject Template()
    {
        var panel = UIFactory.CreateRect("LoadingPanel", null, new Vector2(400, 300));
        var background = UIFactory.CreateRect("background", panel, new Vector2(400, 300));
        UIFactory.CreateText("info", background, new Vector2(300, 40), "");
        var slider = UIFactory.CreateSlider("Slider", background, new Vector2(320, 20), Color.Gray, Color.Green);
        // Both the lookup here and the test's path to loading depend on the child names the slider
        // factory gives.
        var fill = slider.Transform.Find("Fill Area/Fill")!;
        // The image starts 10 wide; placing the panel must stretch it to the slider's 320.
        UIFactory.CreateImage("loading", fill, new Vector2(10, 18), Color.White);
        panel.GameObject.SetActive(true);
        return panel.GameObject;
    }

    /// <summary>
    /// Goes through the facade instead of calling a view, so it reaches whatever is registered for
    /// that name.
    /// </summary>
    private static void Send(string name, string text, float value) =>
        AppFacade.Instance.SendMessageCommand(name, new LoadingMessage(text, value));

    [Fact]
    public void APlacedPanelShowsTheLatestMessageEachFrameUntilProgressStopsIt()
    {
        _view.PlacePanel(Template());
        var panel = _canvas.Transform.Find("LoadingPanel")!;
        Assert.Equal(320, ((RectTransform)panel.Find("background/Slider/Fill Area/Fill/loading")!).SizeDelta.X);

        _view.UpdateExtract(new LoadingMessage("正在解压资源", 0.25f));
        Host.StepFrame();
        Assert.Equal("正在解压资源", _view.loading_text!.text);
        Assert.Equal(0.25f, _view.loading_img!.Value);

        // UpdateProgress ends the per-frame refresh. The later message is still stored in the
        // view's message field, but text and slider keep 更新失败 and 0.5.
        _view.UpdateProgress(new LoadingMessage("更新失败", 0.5f));
        _view.UpdateMessage(new LoadingMessage("later", 0.9f));
        Host.StepFrame();
        Assert.Equal("更新失败", _view.loading_text.text);
        Assert.Equal(0.5f, _view.loading_img.Value);
        Assert.Equal("later", _view.message);
    }

    [Fact]
    public void AnExistingPanelOnTheCanvasIsReused()
    {
        _view.PlacePanel(Template());
        // The second call brings a new template, yet the panel already under the canvas is used
        // and the count stays at one.
        _view.PlacePanel(Template());
        Assert.Equal(1, _canvas.Transform.Cast<Transform>().Count(t => t.GameObject.Name == "LoadingPanel"));
    }

    [Fact]
    public void ProgressWithoutAPanelIsAnError() =>
        Assert.Throws<InvalidOperationException>(() => _view.UpdateProgress(new LoadingMessage("x", 1)));

    [Fact]
    public void AViewCreatedTwiceIsRegisteredOncePerNotification()
    {
        var counting = new GameObject("counting").AddComponent<CountingView>();
        // Runs Awake again on a live view; registering twice would make Heard 2 after the single
        // send.
        counting.Recreate();
        Send(NotiConst.UPDATE_TIMEOUT, "更新失败,请退出重试!>a", 0);
        Assert.Equal(1, counting.Heard);
    }

    private sealed class CountingView : AppView
    {
        public int Heard;

        public void Recreate() => Awake();

        /// <summary>
        /// Counting replaces the display work, so this view needs no panel.
        /// </summary>
        public override void OnMessage(IMessage message) => Heard++;
    }
}
