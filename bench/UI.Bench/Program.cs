// Frame cost and managed allocations of the UI: the input demo scene (touch controller, sign-in form) plus a
// grid of 300 images and 60 wrapped texts on a second canvas, while a finger holds the touch handle turned
// and the password field has the keyboard with its caret blinking. Reports time per frame (median of rounds)
// for the whole headless frame and for the UI alone (input pass + draw pass), and managed bytes per frame.
using System.Diagnostics;
using System.Numerics;
using Engine;
using Engine.Hosting;
using Engine.Rendering;
using Engine.UI;

const int FramesPerRound = 1000;
const int Rounds = 11;

Bench.Common.BenchReport.Start();
using var host = new HeadlessHost();
host.World.Scenes.LoadSceneFileNow("scenes/DemoInput.json");
host.Step();
host.World.FindFirst<GameInputController.HowTo>()?.HowToFinished();
host.Step();

var grid = new SceneObject("Grid");
var canvas = grid.AddComponent<Canvas>();
canvas.sortingOrder = -1;
var panel = host.World.Assets.Load<Sprite>("sprites/ui/panel.png");
for (int i = 0; i < 300; i++)
{
    var o = new SceneObject("cell " + i);
    o.Transform.SetParent(grid.Transform, false);
    var rt = o.AddComponent<RectTransform>();
    rt.anchorMin = rt.anchorMax = Vector2.Zero;
    rt.pivot = Vector2.Zero;
    rt.sizeDelta = new Vector2(40, 40);
    rt.anchoredPosition = new Vector2(i % 30 * 42, i / 30 * 42);
    var image = o.AddComponent<Image>();
    image.sprite = panel;
    image.imageType = i % 2 == 0 ? ImageType.Sliced : ImageType.Simple;
    image.color = new Color(1, 1, 1, 0.3f);
    image.raycastTarget = false;
}
for (int i = 0; i < 60; i++)
{
    var o = new SceneObject("label " + i);
    o.Transform.SetParent(grid.Transform, false);
    var rt = o.AddComponent<RectTransform>();
    rt.anchorMin = rt.anchorMax = Vector2.Zero;
    rt.pivot = Vector2.Zero;
    rt.sizeDelta = new Vector2(200, 60);
    rt.anchoredPosition = new Vector2(i % 6 * 210, 440 + i / 6 * 26);
    var text = o.AddComponent<Text>();
    text.text = "Příliš žluťoučký kůň úpěl ďábelské ódy " + i;
    text.fontSize = 14;
    text.raycastTarget = false;
}

// A finger on the handle, turned to the upper right, and the password field typing.
host.PointerDown(new Vector2(300, 420));
host.Step();
host.PointerMove(new Vector2(380, 340));
host.Step();
var password = host.World.FindObject("Form/Panel/Password")!.GetComponent<InputField>()!;
password.text = "tajne-heslo";
host.World.Input.SetTouches(Array.Empty<Touch>());
UISystem.Of(host.World).Focus(password);
host.Step(120);

var world = host.World;
var ui = UISystem.Of(world);
var drawList = world.GetSystem<RenderSystem>()!.DrawList;
var frameTimes = new List<double>();
var uiTimes = new List<double>();
long frameBytes = 0, uiBytes = 0;
var sw = new Stopwatch();
for (int round = 0; round < Rounds; round++)
{
    long a0 = GC.GetAllocatedBytesForCurrentThread();
    sw.Restart();
    for (int f = 0; f < FramesPerRound; f++)
        host.Step();
    sw.Stop();
    frameBytes += GC.GetAllocatedBytesForCurrentThread() - a0;
    frameTimes.Add(sw.Elapsed.TotalMicroseconds / FramesPerRound);

    a0 = GC.GetAllocatedBytesForCurrentThread();
    sw.Restart();
    for (int f = 0; f < FramesPerRound; f++)
    {
        ui.RaycastAt(new Vector2(300, 420));
        drawList.Clear();
        ui.DrawScreen(drawList);
    }
    sw.Stop();
    uiBytes += GC.GetAllocatedBytesForCurrentThread() - a0;
    uiTimes.Add(sw.Elapsed.TotalMicroseconds / FramesPerRound);
}

Console.WriteLine($"UI elements: {300 + 60} extra + the demo scene; screen commands per frame: {drawList.Count - drawList.WorldCount}; frames per round: {FramesPerRound}, rounds: {Rounds}");
Console.WriteLine($"whole frame        : {Median(frameTimes),8:0.00} us/frame   {frameBytes / (double)(Rounds * FramesPerRound),6:0.##} B/frame");
Console.WriteLine($"UI layout and draw : {Median(uiTimes),8:0.00} us/frame   {uiBytes / (double)(Rounds * FramesPerRound),6:0.##} B/frame");
Console.WriteLine($"spread, us/frame   : whole frame {Bench.Common.BenchReport.Beside(frameTimes)}, UI {Bench.Common.BenchReport.Beside(uiTimes)}");

static double Median(List<double> values)
{
    var sorted = values.Order().ToArray();
    return sorted[sorted.Length / 2];
}
