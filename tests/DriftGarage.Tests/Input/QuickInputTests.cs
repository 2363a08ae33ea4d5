/*
 * Checks that input events arriving between two frames are not lost when press and release both
 * fall in the same gap. One test drives ButtonLatch directly with event sequences; two others send
 * a pointer click and a key tap through the runner's input and watch the garage selector and the
 * camera react. The last test reads the native window library and compares the addresses in its
 * symbol table with those of the loaded copy.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using DriftGarage.Core;
using DriftGarage.Driving;
using DriftGarage.Garage;
using DriftGarage.Platform.Engine;
using DriftGarage.Platform.Input;
using DriftGarage.Platform.UI;
using DriftGarage.Platform.Vehicle;
using DriftGarage.Scenes;
using DriftGarage.Scenes.Garage;
using DriftGarage.Tests.Vehicle;

namespace DriftGarage.Tests.Input;

/// <summary>Clicks, taps and key presses shorter than a frame still count.</summary>
public sealed class QuickInputTests : IDisposable
{
    private readonly HeadlessRunner _runner = new();

    public void Dispose()
    {
        VehicleSettings.SkidmarksManager = null;
        _runner.Dispose();
    }

    /// <summary>
    /// In "RP" the button is already held: the release and the new press both fall in one gap, so
    /// the frame reports both edges, and it reports held as well because the press came last.
    /// </summary>
    public static TheoryData<string, string[], string[]> Sequences => new()
    {
        // Events between frames (P press, R release), then what each frame reports
        // (p pressed, r released, h held; "-" nothing).
        { "press and release inside one frame", ["PR", ""], ["pr", "-"] },
        { "press, hold, release", ["P", "", "R"], ["ph", "h", "r"] },
        { "a release of a button never pressed", ["R", ""], ["-", "-"] },
        { "let go and pressed again inside one frame", ["P", "RP", ""], ["ph", "prh", "h"] },
        { "two quick clicks in two frames", ["PR", "PR"], ["pr", "pr"] },
    };

    [Theory]
    [MemberData(nameof(Sequences))]
    public void TheLatchReportsEveryPressAndReleaseOnTheFrameAfterIt(string what, string[] events, string[] expected)
    {
        // Three buttons are tracked but only number 1 gets events, which lets button 0 show that
        // nothing leaks to its neighbours.
        var latch = new ButtonLatch(3);
        for (var frame = 0; frame < events.Length; frame++)
        {
            foreach (var e in events[frame])
            {
                if (e == 'P')
                {
                    latch.Press(1);
                }
                else
                {
                    latch.Release(1);
                }
            }

            // Events must come before BeginFrame, which turns what has gathered since the last
            // call into this frame's answers.
            latch.BeginFrame();
            var seen = (latch.WasPressed(1) ? "p" : "") + (latch.WasReleased(1) ? "r" : "") + (latch.IsHeld(1) ? "h" : "");
            Assert.True(expected[frame] == (seen.Length == 0 ? "-" : seen), $"{what}, frame {frame}: {seen}");
            Assert.False(latch.WasPressed(0) || latch.WasReleased(0) || latch.IsHeld(0), $"{what}: another button moved");
        }
    }

    [Fact]
    public void ATapOnTheGarageArrowShorterThanAFramePagesToTheNextCar()
    {
        Screen.Width = 1280;
        Screen.Height = 720;
        SkidmarksTemplate.Register();
        _runner.Scenes.Add(GameNames.Garage, GarageScene.Build);
        _runner.LoadScene(GameNames.Garage);
        _runner.Step(3);
        var selector = GameObject.Find(GameNames.PlaceForCar)!.GetComponent<CarSelector>()!;
        var arrow = GameEngine.Current.AllObjects.Single(o => o.Name == "ArrowRight" && !o.IsDestroyed);

        // The pointer is placed one frame ahead, so the arrow is already under it when the button
        // goes down.
        _runner.Input.SetPointer(arrow.GetComponent<RectTransform>()!.ScreenRect.Center);
        _runner.Step();
        // Press and release come with no step between them, so at no frame is the button seen as
        // simply down.
        _runner.Input.PressButton(0);
        _runner.Input.ReleaseButton(0);
        _runner.Step(2);

        // The garage opens on car 0, so one tap must give exactly 1; a tap counted twice would
        // give 2.
        Assert.Equal(1, selector.SelfIndex);
    }

    [Fact]
    public void AKeyTappedWithinOneFrameCountsAsPressedThatFrame()
    {
        _runner.Scenes.Add("Desert", () => TestCars.Ground());
        _runner.LoadScene("Desert");
        var car = TestCars.Create("Car", new Vector3(0f, 0.75f, 0f), Quaternion.Identity);
        var camera = new GameObject("TorqCamera").AddComponent<VehicleCamera>();
        camera.PlayerCar = car.Transform;
        // Lets the camera finish starting up, so that the mode read next changes only through the
        // key.
        _runner.Step(5);
        var before = camera.CameraMode;

        _runner.Input.PressKey(KeyCode.C);
        _runner.Input.ReleaseKey(KeyCode.C);
        _runner.Step();

        var after = camera.CameraMode;
        Assert.NotEqual(before, after);
        Assert.False(_runner.Input.IsKeyHeld(KeyCode.C));

        // One tap, one change: the press is not seen again on later frames.
        _runner.Step(3);
        Assert.Equal(after, camera.CameraMode);
    }

    [Fact]
    public void TheWindowLibrarysButtonSetterIsFoundWhereTheLoadedLibraryHasIt()
    {
        var path = Path.Combine(AppContext.BaseDirectory, "runtimes", "linux-x64", "native", "libraylib.so");
        // The library path is the one for Linux on x64, so on other systems the test ends without
        // checking anything.
        if (!OperatingSystem.IsLinux() || RuntimeInformation.ProcessArchitecture != Architecture.X64)
        {
            return;
        }

        var symbols = ElfSymbols.FindFunctions(File.ReadAllBytes(path), ["glfwSetMouseButtonCallback", "InitWindow", "GetMousePosition", "EndDrawing"]);
        Assert.Contains("glfwSetMouseButtonCallback", symbols.Keys);

        // The table's addresses sit at one fixed offset from where the exported functions were loaded.
        var library = NativeLibrary.Load(path);
        // Load address minus table address gives the library's base, for example (B + a) - a = B.
        // If three functions agree on B, then B plus the table's entry for
        // glfwSetMouseButtonCallback is where that function lies in memory.
        var bases = new[] { "InitWindow", "GetMousePosition", "EndDrawing" }
            .Select(name => NativeLibrary.GetExport(library, name) - (nint)symbols[name])
            .Distinct()
            .ToList();
        Assert.Single(bases);
    }
}
