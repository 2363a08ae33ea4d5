/*
 * Assembles one speed trap as a tree of objects, then wires up the components that run it. Build
 * places and turns the root, and BuildGantry hangs the visible parts on it and hands back the
 * board material. BuildPanel makes a hidden panel on the shared canvas, outside the trap's own
 * tree. VelocityCheck then receives the panel and two labels, and SpeedTrapUnits the check,
 * material and caption, so those must exist first. The speed unit comes from GameEngine.Current,
 * which has to be set up before a build.
 */
using System.Globalization;
using System.Numerics;
using DriftGarage.Content;
using DriftGarage.Content.Textures;
using DriftGarage.Core;
using DriftGarage.Platform.Engine;
using DriftGarage.Platform.Physics;
using DriftGarage.Platform.Rendering;
using DriftGarage.Platform.UI;

namespace DriftGarage.Missions;

/// <summary>
/// Places a speed trap on a map from a <see cref="SpeedTrapLayout"/>: a gantry over the road with
/// the required speed on a board facing each way, a trigger under it, a beacon that shows it from
/// afar, and its panel (required speed and reward) on the map's mission canvas.
/// </summary>
public static class SpeedTrapBuilder
{
    public const string GantryName = "Gantry";
    public const string PanelPrefix = "SpeedTrapPanel ";
    public const string RequiredLabelName = "Required";
    public const string RewardLabelName = "Reward";
    public const string RequiredCaptionName = "RequiredCaption";

    /// <summary>Depth of the trigger along the road: deep enough that no physics step at speed jumps it.</summary>
    public const float TriggerDepth = 8f;

    public const float TriggerHeight = 5f;

    private const float PostHeight = 7f;
    private const float PostSize = 0.6f;
    private const float BoardWidth = 8f;
    private const float BoardHeight = 3f;

    /// <summary>
    /// Goes both to the new panel and to VelocityCheck.DefaultColor, which HideResults paints back,
    /// so the two have to agree.
    /// </summary>
    public static readonly Color PanelColor = new(0.1f, 0.1f, 0.12f, 0.88f);
    public static readonly Color SuccessColor = new(0.12f, 0.58f, 0.22f, 0.94f);
    private static readonly Color Amber = new(1f, 0.72f, 0.08f, 1f);

    /// <summary>Builds the trap under <paramref name="parent"/> (world space when null) and returns it.</summary>
    public static VelocityCheck Build(Transform? parent, SpeedTrapLayout layout)
    {
        ArgumentNullException.ThrowIfNull(layout);
        var heading = layout.Heading with { Y = 0f };
        // A heading shorter than about 0.001 cannot be normalized and falls back to +Z.
        // SpeedTrapLayout.OnPath yields a zero heading for a path of one or two points, where the
        // next and previous point are the same.
        heading = heading.LengthSquared() > 1e-6f ? Vector3.Normalize(heading) : Vector3.UnitZ;

        var trap = new GameObject(layout.Name);
        trap.Transform.SetParent(parent, worldPositionStays: false);
        trap.Transform.LocalPosition = layout.Position;
        trap.Transform.LocalRotation = Rotation.LookRotation(heading);
        var board = BuildGantry(trap.Transform, layout);
        MissionProps.Beacon(trap.Transform, Amber, 26f, 1.1f);

        trap.AddComponent<BoxCollider>(c =>
        {
            c.IsTrigger = true;
            // X runs across the road because the root's Z faces the heading. A 14 wide road gives
            // a 15.2 wide box, reaching the post centres at ±7.6.
            c.Size = new Vector3(layout.Width + (PostSize * 2f), TriggerHeight, TriggerDepth);
            // Raised by half its height, so the box spans 0 to 5 above the root instead of sinking
            // half into the road.
            c.Center = new Vector3(0f, TriggerHeight * 0.5f, 0f);
        });

        var (panel, caption, required, reward) = BuildPanel(layout);
        var check = trap.AddComponent<VelocityCheck>(v =>
        {
            v.Velocity = panel;
            v.RequredVelocity = layout.RequiredKmh;
            v.RequredVelocityLabel = required;
            v.Reward = layout.Reward;
            v.RewardLabel = reward;
            v.OKColor = SuccessColor;
            v.DefaultColor = PanelColor;
        });
        // Shares the check's required label and rewrites it, the caption and the board texture
        // whenever the unit setting changes.
        trap.AddComponent<SpeedTrapUnits>(u =>
        {
            u.Trap = check;
            u.Board = board;
            u.Caption = caption;
        });
        if (layout.SnapToGround)
        {
            trap.AddComponent<GroundSnap>();
        }

        return check;
    }

    /// <summary>Builds the posts, beam and boards; returns the boards' material.</summary>
    private static Material BuildGantry(Transform trap, SpeedTrapLayout layout)
    {
        var gantry = MissionProps.Child(trap, GantryName);
        var steel = MissionProps.Solid(new Color(0.78f, 0.8f, 0.82f, 1f), "Gantry Steel");
        // Distance from the road's middle to a post's centre: 7.6 for a width of 14, which leaves
        // the inner faces at ±7.3, just clear of the road.
        var half = (layout.Width * 0.5f) + PostSize;
        foreach (var side in new[] { -1f, 1f })
        {
            var post = MissionProps.Part(gantry.Transform, "Post", MissionProps.UnitBox(), steel);
            post.Transform.LocalPosition = new Vector3(side * half, PostHeight * 0.5f, 0f);
            post.Transform.LocalScale = new Vector3(PostSize, PostHeight, PostSize);
        }

        var beam = MissionProps.Part(gantry.Transform, "Beam", MissionProps.UnitBox(), steel);
        // Centred at 6.6 and 0.8 high, the beam ends flush with the post tops at 7.
        beam.Transform.LocalPosition = new Vector3(0f, PostHeight - 0.4f, 0f);
        beam.Transform.LocalScale = new Vector3((half * 2f) + PostSize, 0.8f, 0.8f);

        // A board each way, so the speed reads from either end of the straight.
        var units = GameEngine.Current.Settings.Units;
        var shown = TrapSpeed.Shown(layout.RequiredKmh, units);
        // One material serves both faces, so SpeedTrapUnits changes the two with a single texture
        // swap. It is made per trap because the texture carries that trap's speed.
        var material = new Material(Material.ShaderUnlit) { Name = "Trap Board", MainTexture = MissionTextures.TrapBoard(shown, TrapSpeed.BoardUnit(units)) };
        // The centre at 8.3 puts the board's lower edge at 6.8, overlapping the beam by 0.2 so no
        // gap shows.
        MissionProps.TwoSidedBoard(gantry.Transform, BoardWidth, BoardHeight, material, new Vector3(0f, PostHeight + (BoardHeight * 0.5f) - 0.2f, 0f), 0.45f);

        return material;
    }

    private static (GameObject Panel, Label Caption, Label Required, Label Reward) BuildPanel(SpeedTrapLayout layout)
    {
        var canvas = MissionHud.Canvas();
        var panel = UiFactory.CreatePanel(canvas.Transform, PanelPrefix + layout.Name, new Vector2(560f, 250f), new Vector2(0f, 130f), MissionHud.Centre);
        panel.Color = PanelColor;
        panel.RaycastTarget = false;
        var root = panel.Transform;
        MissionHud.Title(root, "SPEED TRAP", 500f);
        var units = GameEngine.Current.Settings.Units;
        var caption = MissionHud.Caption(root, RequiredCaptionName, TrapSpeed.Caption(units), new Vector2(36f, -96f));
        var required = MissionHud.Value(root, RequiredLabelName, TrapSpeed.Shown(layout.RequiredKmh, units).ToString(CultureInfo.InvariantCulture), new Vector2(-36f, -96f));
        MissionHud.Caption(root, "RewardCaption", "Reward", new Vector2(36f, -170f));
        var reward = MissionHud.Value(root, RewardLabelName, MoneyText.Format(layout.Reward), new Vector2(-36f, -170f));
        reward.Color = UiTheme.Success;
        // Stays hidden until VelocityCheck.OnTriggerEnter activates it for the player's car.
        panel.GameObject.SetActive(false);
        return (panel.GameObject, caption, required, reward);
    }
}
