using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Ui;

namespace Shell;

/// <summary>
/// A rewarded advert as the window shows it: a full-screen canvas over everything with the
/// network's name, a countdown and a close button. It runs on game time; running to the end earns
/// the reward, closing early does not. <see cref="Finished"/> is called once, on the main thread,
/// with whether it ran to the end. Made by the advert stand-ins (the Transsion library's Java side
/// and the mobile advertising service).
/// </summary>
public sealed class AdvertOverlay : Component
{
    /// <summary>How long a rewarded advert runs, in seconds of game time.</summary>
    public static double DefaultSeconds { get; set; } = 5;

    /// <summary>The advert on screen, or null.</summary>
    public static AdvertOverlay? Current { get; private set; }

    public string Network { get; private set; } = "";
    public double Seconds { get; private set; }
    public double Remaining { get; private set; }
    /// <summary>When set, the player closes the advert after this many seconds (before its end).</summary>
    public double? CloseAfter { get; set; }
    public bool Done { get; private set; }
    public Action<bool>? Finished;

    UiText? _count;
    public UiButton? CloseButton { get; private set; }

    /// <summary>Shows an advert; must run on the main thread. An advert already on screen is closed first (no reward).</summary>
    public static AdvertOverlay Show(string network, double seconds, Action<bool> finished)
    {
        Current?.Close();
        var canvas = UiBuild.Canvas("AdvertOverlay", 1000);
        var ad = canvas.AddComponent<AdvertOverlay>();
        ad.Network = network;
        ad.Seconds = ad.Remaining = seconds > 0 ? seconds : DefaultSeconds;
        ad.Finished = finished;
        ad.Build(canvas);
        Current = ad;
        return ad;
    }

    void Build(SceneObject canvas)
    {
        var shade = UiBuild.Fill(canvas, "Shade").AddComponent<UiImage>();
        shade.Color = Rgba.FromBytes(8, 10, 24, 235);   // takes every click under the advert
        var card = UiBuild.Image(canvas, "Card", 0, 20, 760, 420, Rgba.FromBytes(250, 196, 40));
        UiBuild.Text(card.Owner, "Network", Network, 30, 0, 160, 700, 50, Rgba.FromBytes(60, 30, 0));
        UiBuild.Text(card.Owner, "Headline", "激励广告  Rewarded advert", 44, 0, 60, 720, 70, Rgba.FromBytes(120, 20, 20));
        UiBuild.Text(card.Owner, "Body", "看完广告即可获得免费筹码", 30, 0, -20, 720, 50, Rgba.FromBytes(40, 40, 40));
        _count = UiBuild.Text(card.Owner, "Countdown", "", 34, 0, -120, 720, 60, Rgba.FromBytes(20, 60, 140));
        CloseButton = UiBuild.Button(canvas, "Close", "关闭", 540, 300, 140, 60, Rgba.FromBytes(70, 70, 80));
        CloseButton.OnClick.AddListener(Close);
        Refresh();
    }

    void Refresh()
    {
        if (_count is null) return;
        int left = (int)Math.Ceiling(Math.Max(0, Remaining));
        _count.Text = left.ToString(CultureInfo.InvariantCulture) + " 秒后获得奖励";
    }

    protected override void OnFrame()
    {
        if (Done) return;
        double dt = GameTime.UnscaledDeltaTime;
        Remaining -= dt;
        if (CloseAfter is double c && Seconds - Remaining >= c && Remaining > 0) { Close(); return; }
        if (Remaining <= 0) { End(true); return; }
        Refresh();
    }

    /// <summary>The player closes the advert; before its end this earns nothing.</summary>
    public void Close() => End(Remaining <= 0);

    void End(bool completed)
    {
        if (Done) return;
        Done = true;
        if (ReferenceEquals(Current, this)) Current = null;
        var f = Finished;
        Finished = null;
        if (!Owner.IsDestroyed) Destroy(Owner);
        f?.Invoke(completed);
    }

    protected override void OnDestroyed()
    {
        // Gone with a scene load or by hand: the advert ends unfinished.
        if (!Done) End(false);
    }
}
