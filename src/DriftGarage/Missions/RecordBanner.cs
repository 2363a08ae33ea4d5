using System.Numerics;
using DriftGarage.Platform.Engine;
using DriftGarage.Platform.UI;

namespace DriftGarage.Missions;

/// <summary>
/// The short banner on a map's HUD that announces a new record. Records that arrive together
/// are shown one after the other; a few at most are kept waiting.
/// </summary>
public sealed class RecordBanner : Behaviour
{
    public const string BannerName = "RecordBanner";

    /// <summary>How long each announcement stays up, the last part of it fading.</summary>
    public const float ShowSeconds = 3f;

    private const float FadeSeconds = 0.5f;

    public Label? Text;

    private readonly string?[] _waiting = new string?[4];
    private int _first;
    private int _count;
    private float _age = float.PositiveInfinity;

    /// <summary>The banner of the scene's HUD, or null (a scene without one).</summary>
    public static RecordBanner? Current => GameObject.FindObjectOfType<RecordBanner>();

    /// <summary>What is on the banner now; null when it is down.</summary>
    public string? Showing => Text != null && Text.Enabled ? Text.Text : null;

    /// <summary>Builds the banner (hidden) under the map HUD's root, below the drift counter.</summary>
    public static RecordBanner Create(Transform hudRoot)
    {
        var label = UiFactory.CreateLabel(hudRoot, BannerName, "", new Vector2(900f, 64f), 44, new Vector2(0f, -296f), new Vector2(0.5f, 1f));
        label.Bold = true;
        label.WordWrap = false;
        label.Color = new Color(1f, 0.84f, 0.25f, 1f);
        label.ShadowColor = MissionHud.Shadow;
        label.Enabled = false;
        return label.GameObject.AddComponent<RecordBanner>(b => b.Text = label);
    }

    /// <summary>Puts <paramref name="text"/> up now, or after those already waiting.</summary>
    public void Announce(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        Log.Info("Record: " + text);
        if (Text == null)
        {
            return;
        }

        if (!Text.Enabled)
        {
            Put(text);
            return;
        }

        if (_count == _waiting.Length)
        {
            // The oldest waiting one gives way.
            _first = (_first + 1) % _waiting.Length;
            _count--;
        }

        _waiting[(_first + _count) % _waiting.Length] = text;
        _count++;
    }

    protected override void Update()
    {
        if (Text == null || !Text.Enabled)
        {
            return;
        }

        _age += Time.UnscaledDeltaTime;
        if (_age < ShowSeconds)
        {
            Text.Alpha = Math.Clamp((ShowSeconds - _age) / FadeSeconds, 0f, 1f);
            return;
        }

        if (_count > 0)
        {
            var next = _waiting[_first]!;
            _waiting[_first] = null;
            _first = (_first + 1) % _waiting.Length;
            _count--;
            Put(next);
            return;
        }

        Text.Enabled = false;
    }

    private void Put(string text)
    {
        Text!.Text = text;
        Text.Alpha = 1f;
        Text.Enabled = true;
        _age = 0f;
    }
}
