/*
 * Builds small interfaces from a one-line text description, paints them into a recording target,
 * and compares the recorded events, written as one string, with the expected sequence. Build
 * splits the description and BuildOne creates each element, with the two calling each other for
 * masks. Paint steps the engine, runs the painter and writes out the events, using Decode to turn
 * atlas coordinates back into characters. The target gathers events for as long as the test
 * instance lives, so a test paints once; xUnit makes a new instance for each case.
 */
using System.Numerics;
using System.Text;
using DriftGarage.Platform.Engine;
using DriftGarage.Platform.Rendering;
using DriftGarage.Platform.UI;

namespace DriftGarage.Tests.UI;

/// <summary>
/// The UI batch: glyphs, images and shapes reach the GPU in the order the UI paints them, in as
/// few draws as their textures allow. Each draw is written "texture:content", glyphs read back
/// from the atlas coordinates they sample, "#" for a run of solid quads and "[]" for an image.
/// </summary>
public sealed class UiBatchTests : IDisposable
{
    private readonly UiFixture _ui = new(1280, 720);
    private readonly RecordingDrawTarget _target = new();
    private readonly Texture2D _sprite = new(4, 4) { Name = "Sprite" };

    public void Dispose() => _ui.Dispose();

    [Theory]
    [InlineData("label Desert, image, label Track", "font1:Desert | sprite:[] | font1:Track")]
    [InlineData("image, label Go, image", "sprite:[] | font1:Go | sprite:[]")]
    [InlineData("panel, label Go, panel, label Stop", "white:# | font1:Go#Stop")]
    [InlineData("label Go, image, panel, label Stop", "font1:Go | sprite:[] | font1:#Stop")]
    [InlineData("mask(label In), label Out", "white:# | clip | font1:In | unclip | font1:Out")]
    public void DrawsKeepThePaintOrderAcrossTextureChanges(string ui, string expected)
    {
        Build(ui, _ui.Root);

        Assert.Equal(expected, Paint());
    }

    /// <summary>
    /// Sizes 24 and 40 draw from different textures. Merging Desert with Airfield in the
    /// alternating case would move Airfield ahead of Track in the paint order, so four draws are
    /// the fewest possible there.
    /// </summary>
    [Theory]
    [InlineData(new[] { 24, 24, 24, 24 }, "font1:DesertTrackAirfieldGarage")]
    [InlineData(new[] { 24, 40, 24, 40 }, "font1:Desert | font2:Track | font1:Airfield | font2:Garage")]
    [InlineData(new[] { 24, 24, 40, 40 }, "font1:DesertTrack | font2:AirfieldGarage")]
    public void LabelsSharingAnAtlasShareOneDraw(int[] fontSizes, string expected)
    {
        string[] names = ["Desert", "Track", "Airfield", "Garage"];
        for (var i = 0; i < names.Length; i++)
        {
            UiFactory.CreateLabel(_ui.Root, names[i], names[i], new Vector2(300, 60), fontSizes[i], new Vector2(0, i * 70));
        }

        Assert.Equal(expected, Paint());
        // The names add up to 6 + 5 + 8 + 6 = 25 glyphs, so even the alternating case with four
        // draws stays below the limit.
        var glyphs = names.Sum(n => n.Length);
        Assert.True(_target.Draws.Count() < glyphs, "one draw per glyph");
    }

    [Fact]
    public void SolidShapesSampleTheAtlasWhiteSquare()
    {
        Build("label Go, panel", _ui.Root);

        Paint();

        var solids = _target.Draws.Single().Quads.Where(v => Decode(v) == '#').ToArray();
        Assert.NotEmpty(solids);
        // The solid area is taken to be the last three texels in both directions. Decode answers
        // '#' when either coordinate reaches that band, whereas the check below demands both.
        var corner = (RecordingDrawTarget.AtlasSize - 3f) / RecordingDrawTarget.AtlasSize;
        Assert.All(solids, v => Assert.True(v.U > corner && v.U < 1f && v.V > corner && v.V < 1f, $"samples ({v.U}, {v.V})"));
    }

    /// <summary>Comma-separated: "label Text", "image" (a sprite), "panel", "mask(...)" (a panel clipping its children).</summary>
    private void Build(string ui, Transform parent)
    {
        // Commas inside parentheses belong to a mask's children, so only those at depth zero
        // separate items. In "mask(label In), label Out" the first item is therefore the whole
        // mask.
        var depth = 0;
        var start = 0;
        // Runs one step past the last character so that the final item, which has no comma after
        // it, is built too.
        for (var i = 0; i <= ui.Length; i++)
        {
            if (i < ui.Length && ui[i] == '(')
            {
                depth++;
            }
            else if (i < ui.Length && ui[i] == ')')
            {
                depth--;
            }
            else if (i == ui.Length || (ui[i] == ',' && depth == 0))
            {
                BuildOne(ui[start..i].Trim(), parent);
                start = i + 1;
            }
        }
    }

    private void BuildOne(string item, Transform parent)
    {
        var size = new Vector2(200, 60);
        if (item.StartsWith("label ", StringComparison.Ordinal))
        {
            // Skips the six characters of "label ", so "label Go" shows "Go" while the element's
            // name stays "label Go".
            UiFactory.CreateLabel(parent, item, item[6..], size);
        }
        else if (item == "image")
        {
            UiFactory.CreateImage(parent, item, size, Color.White, _sprite);
        }
        else if (item == "panel")
        {
            UiFactory.CreatePanel(parent, item, size);
        }
        else
        {
            // Whatever is left must be a mask; a misspelt or empty item fails here instead of
            // being dropped from the scene.
            Assert.StartsWith("mask(", item);
            var panel = UiFactory.CreatePanel(parent, "mask", size);
            panel.GameObject.AddComponent<RectMask>();
            // Cuts off "mask(" and the closing parenthesis, then builds the children under the
            // panel, so masks can nest.
            Build(item[5..^1], panel.Transform);
        }
    }

    private string Paint()
    {
        _ui.Runner.Step();
        var painter = new UiBatchPainter(_target);
        painter.BeginFrame();
        _ui.Runner.Engine.GetModule<UiModule>()!.Paint(painter);
        painter.Reset();
        // The painter is new and the target holds only this frame, so the two counts must match;
        // the painter's count is read after Reset and has to survive it.
        Assert.Equal(_target.Draws.Count(), painter.DrawCalls);

        // Font textures are numbered in the order they are first drawn, so the expected strings do
        // not depend on the ids the target hands out.
        var fonts = new List<uint>();
        var parts = new List<string>();
        foreach (var (kind, texture, quads) in _target.Events)
        {
            if (kind != "draw")
            {
                parts.Add(kind);
                continue;
            }

            var name = texture == _target.WhiteTexture ? "white" : texture == _target.TextureId(_sprite) ? "sprite" : null;
            if (name == null)
            {
                if (!fonts.Contains(texture))
                {
                    fonts.Add(texture);
                }

                name = "font" + (fonts.IndexOf(texture) + 1);
            }

            var content = new StringBuilder();
            // A quad is stored as two vertices, top-left then bottom-right, and the top-left one
            // is enough to identify it.
            for (var q = 0; q < quads.Length; q += 2)
            {
                var c = name == "sprite" ? "[]" : name == "white" ? "#" : Decode(quads[q]).ToString();
                // Neighbouring solid quads collapse into one "#", so the result does not depend on
                // how many quads a panel needs.
                if (c != "#" || content.Length == 0 || content[^1] != '#')
                {
                    content.Append(c);
                }
            }

            parts.Add(name + ":" + content);
        }

        return string.Join(" | ", parts);
    }

    /// <summary>The glyph a quad's top-left corner samples in the test atlas, or '#' for a solid.</summary>
    private static char Decode(UiVertex topLeft)
    {
        var x = (int)MathF.Round(topLeft.U * RecordingDrawTarget.AtlasSize);
        var y = (int)MathF.Round(topLeft.V * RecordingDrawTarget.AtlasSize);
        // Tested before the cell arithmetic, which would otherwise turn the solid area into some
        // character.
        if (x >= RecordingDrawTarget.AtlasSize - 3 || y >= RecordingDrawTarget.AtlasSize - 3)
        {
            return '#';
        }

        // Cells are 16 texels square, 16 to a row, in character-code order. 'D' is 68, so its cell
        // starts at (64, 64) and gives 4 * 16 + 4 = 68.
        return (char)(((y / 16) * 16) + (x / 16));
    }
}
