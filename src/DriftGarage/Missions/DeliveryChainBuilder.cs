/*
 * Turns a layout into the scene objects and HUD elements of a collect, produce and sell loop. One
 * static entry point checks the layout, makes the HUD icons and the sale pop-up, then raises the
 * sites and hands those HUD objects to the components on them. The builder keeps no state of its
 * own: progress is read from the static flags of Resource_manager, which the minimap conditions
 * poll after building has ended. The HUD objects hang on the mission canvas and not under the
 * chain object, so destroying the chain does not remove them.
 */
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
/// Places a delivery chain on a map from a <see cref="DeliveryChainLayout"/>: three pick-up points,
/// the production site and the sale point, each a landmark with a beacon and a name board seen
/// from a distance and marked on the minimap while it is the next stop; on the mission canvas
/// the cargo icons (what is on board) and the pop-up that shows what a sale earned.
/// </summary>
public static class DeliveryChainBuilder
{
    public const string CargoName = "Cargo";
    public const string ProductIconName = "ProductIcon";
    public const string SaleNoticeName = "SaleNotice";
    public const string SaleAmountName = "SaleAmount";
    public const string ProductionName = "Factory";
    public const string SaleName = "Market";

    /// <summary>Name of resource <paramref name="index"/>'s HUD icon.</summary>
    public static string ResourceIconName(int index) => "ResourceIcon " + MissionTextures.ResourceNames[index];

    /// <summary>Name of resource <paramref name="index"/>'s pick-up point.</summary>
    public static string PickupName(int index) => "Pickup " + MissionTextures.ResourceNames[index];

    /// <summary>
    /// Slot size and spacing depend on this: BuildCargo steps by IconSize + 8 inside a row of fixed
    /// width 300, so a larger icon or a further resource soon runs into the product slot.
    /// </summary>
    private const float IconSize = 62f;
    private const float BoardWidth = 9f;
    private const float BoardHeight = 2.8f;
    /// <summary>
    /// Serves both as the height of the posts and as the base from which the board's height is
    /// worked out, so the two move together.
    /// </summary>
    private const float BoardLift = 6f;

    private static readonly Color FactoryColor = new(0.35f, 0.95f, 0.45f, 1f);
    private static readonly Color SlotColor = new(1f, 1f, 1f, 0.12f);

    /// <summary>Builds the chain under <paramref name="parent"/> (world space when null).</summary>
    public static void Build(Transform? parent, DeliveryChainLayout layout)
    {
        // Both checks come before anything is created, so a rejected layout leaves no half-built
        // chain or HUD behind.
        ArgumentNullException.ThrowIfNull(layout);
        if (layout.Pickups.Count != Resource_manager.ResourceCount)
        {
            throw new ArgumentException($"The delivery chain '{layout.Name}' needs {Resource_manager.ResourceCount} pick-up points.", nameof(layout));
        }

        // The HUD comes first because the site components below are given references to these
        // objects.
        var (icons, product) = BuildCargo();
        var notice = BuildSaleNotice();
        var chain = new GameObject(layout.Name);
        // Without keeping the world position, the chain takes the parent's space, which is the
        // space the layout's points are given in.
        chain.Transform.SetParent(parent, worldPositionStays: false);

        // One index picks the name, colour, position and icon, so the layout's pick-ups must be in
        // the same order as the MissionTextures tables.
        for (var index = 0; index < icons.Length; index++)
        {
            // A copy for each pass is needed because ShowWhen runs after the loop. A lambda
            // capturing index itself would share the one loop variable and see its final value,
            // icons.Length.
            var resource = index;
            var colour = MissionTextures.ResourceColors[index];
            var site = Site(chain.Transform, PickupName(index), layout, layout.Pickups[index], MissionTextures.ResourceNames[index], colour);
            site.AddComponent<res_point>(p =>
            {
                p.res_index = resource;
                p.image_ico = icons[resource];
            });
            site.AddComponent<MinimapTarget>(t =>
            {
                t.Color = colour;
                t.ShowWhen = () => !Resource_manager.Has(resource);
            });
        }

        var factory = Site(chain.Transform, ProductionName, layout, layout.Production, "FACTORY", FactoryColor);
        factory.AddComponent<res_production>(p =>
        {
            // Spreading makes a separate array, but its elements are the same icon objects that
            // the pick-ups and the cargo row refer to.
            p.res_ico = [.. icons];
            p.prod_ico = product;
        });
        factory.AddComponent<MinimapTarget>(t =>
        {
            t.Color = FactoryColor;
            // The factory is marked only once all resources are aboard and no product is. The
            // market's condition needs prod1 to be 1, so these two markers never show together.
            t.ShowWhen = static () => Resource_manager.prod1 == 0 && Resource_manager.AllCollected;
        });

        var market = Site(chain.Transform, SaleName, layout, layout.Sale, "MARKET", MissionTextures.ProductColor);
        market.AddComponent<res_sell>(s =>
        {
            s.prod_ico = product;
            s.warning = notice;
            s.rew = layout.Reward;
        });
        market.AddComponent<MinimapTarget>(t =>
        {
            t.Color = MissionTextures.ProductColor;
            t.ShowWhen = static () => Resource_manager.prod1 == 1;
        });
    }

    /// <summary>A landmark with its trigger: a glowing pad, a beacon, and a name board on two posts facing the map's middle.</summary>
    private static GameObject Site(Transform chain, string name, DeliveryChainLayout layout, Vector3 position, string board, Color colour)
    {
        var site = new GameObject(name);
        site.Transform.SetParent(chain, worldPositionStays: false);
        site.Transform.LocalPosition = position;
        // Height is dropped so that the site turns only about the vertical axis. Within one unit
        // of the parent's origin there is no useful direction, and normalising a zero vector would
        // give NaN, so the site stays unrotated.
        var outward = position with { Y = 0f };
        site.Transform.LocalRotation = outward.LengthSquared() > 1f ? Rotation.LookRotation(Vector3.Normalize(outward)) : Quaternion.Identity;

        var pad = MissionProps.Part(site.Transform, "Pad", MissionProps.UnitCylinder(), MissionProps.See(colour, 0.3f));
        pad.Transform.LocalPosition = new Vector3(0f, 0.05f, 0f);
        pad.Transform.LocalScale = new Vector3(layout.SiteSize, 0.08f, layout.SiteSize);
        pad.GetComponent<MeshRenderer>()!.CastShadows = false;
        MissionProps.Beacon(site.Transform, colour, MissionProps.BeaconHeight, 2f);
        MissionProps.Lamp(site.Transform, colour, 1.4f, 3f, 16f);

        var steel = MissionProps.Solid(new Color(0.3f, 0.3f, 0.32f, 1f), "Landmark Post");
        // Local +Z points away from the middle, so the board stands behind the pad as seen from
        // there. With the default SiteSize of 12 this is 6 + 1.5 = 7.5, clear of the trigger,
        // which ends at 6.
        var back = (layout.SiteSize * 0.5f) + 1.5f;
        foreach (var side in new[] { -1f, 1f })
        {
            var post = MissionProps.Part(site.Transform, "Post", MissionProps.UnitBox(), steel);
            // The posts stand 0.3 inside the board's ends, at 4.5 - 0.3 = 4.2 to either side, and
            // are centred at half their height so that they start at the site's ground level.
            post.Transform.LocalPosition = new Vector3(side * (BoardWidth * 0.5f - 0.3f), BoardLift * 0.5f, back);
            post.Transform.LocalScale = new Vector3(0.35f, BoardLift, 0.35f);
        }

        var material = new Material(Material.ShaderUnlit) { Name = "Landmark " + board, MainTexture = MissionTextures.LandmarkBoard(board, colour) };
        // The centre lies at 6 + 1.4 - 0.5 = 6.9, so the board's lower edge is at 5.5 and overlaps
        // the top 0.5 of the posts.
        MissionProps.TwoSidedBoard(site.Transform, BoardWidth, BoardHeight, material, new Vector3(0f, BoardLift + (BoardHeight * 0.5f) - 0.5f, back), 0.2f);

        site.AddComponent<BoxCollider>(c =>
        {
            c.IsTrigger = true;
            c.Size = new Vector3(layout.SiteSize, 5f, layout.SiteSize);
            // Raising the centre by half the height of 5 puts the bottom of the trigger at the
            // site's origin instead of half below it.
            c.Center = new Vector3(0f, 2.5f, 0f);
        });
        if (layout.SnapToGround)
        {
            site.AddComponent<GroundSnap>();
        }

        return site;
    }

    /// <summary>The cargo row under the balance: a faint slot per resource and for the product, each icon shown while on board.</summary>
    private static (GameObject[] Resources, GameObject Product) BuildCargo()
    {
        var canvas = MissionHud.Canvas();
        var row = UiFactory.CreatePanel(canvas.Transform, CargoName, new Vector2(300f, 84f), new Vector2(-30f, -400f), MissionHud.TopRight);
        row.RaycastTarget = false;
        var icons = new GameObject[Resource_manager.ResourceCount];
        for (var index = 0; index < icons.Length; index++)
        {
            // With three resources the offsets are 14, 84 and 154. The product sits at 300 - 14 -
            // 62 = 224, which continues the step of 70 and leaves the same margin of 14 at the
            // right.
            icons[index] = Slot(row.Transform, ResourceIconName(index), MissionTextures.ResourceIcon(index), 14f + (index * (IconSize + 8f)));
        }

        var product = Slot(row.Transform, ProductIconName, MissionTextures.ProductIcon(), 300f - 14f - IconSize);
        // Placed on the row, which stays active, and not on the icons, which start inactive.
        row.GameObject.AddComponent<CargoIcons>(c =>
        {
            c.Resources = [.. icons];
            c.Product = product;
        });
        return (icons, product);
    }

    private static GameObject Slot(Transform row, string name, Texture2D picture, float x)
    {
        var left = new Vector2(0f, 0.5f);
        var slot = UiFactory.CreateImage(row, name + " Slot", new Vector2(IconSize, IconSize), SlotColor, null, new Vector2(x, 0f), left);
        // A radius of half the side rounds the square into a circle.
        slot.CornerRadius = IconSize * 0.5f;
        slot.RaycastTarget = false;
        var icon = UiFactory.CreateImage(row, name, new Vector2(IconSize, IconSize), Color.White, picture, new Vector2(x, 0f), left);
        icon.PreserveAspect = true;
        icon.RaycastTarget = false;
        // Only the icon is hidden and returned. The slot behind it is a sibling, so it stays
        // visible when the icon is switched on or off.
        icon.GameObject.SetActive(false);
        return icon.GameObject;
    }

    /// <summary>The pop-up of a sale (hidden): a heading and the amount, "+" and the reward.</summary>
    private static GameObject BuildSaleNotice()
    {
        var canvas = MissionHud.Canvas();
        var panel = UiFactory.CreatePanel(canvas.Transform, SaleNoticeName, new Vector2(520f, 190f), new Vector2(0f, 140f), MissionHud.Centre);
        panel.RaycastTarget = false;
        var amount = UiFactory.CreateLabel(panel.Transform, SaleAmountName, "+0", new Vector2(480f, 90f), 72, new Vector2(0f, 18f), new Vector2(0.5f, 0f));
        amount.Bold = true;
        amount.WordWrap = false;
        amount.Color = UiTheme.Success;
        amount.ShadowColor = MissionHud.Shadow;

        // After the amount: the sale writes into the pop-up's first label.
        MissionHud.Title(panel.Transform, "PRODUCT SOLD", 480f);
        // Hidden only after its labels are in place; the object is returned so that the market's
        // res_sell can hold it as its warning.
        panel.GameObject.SetActive(false);
        return panel.GameObject;
    }
}
