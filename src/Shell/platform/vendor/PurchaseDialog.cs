using Engine;
using Engine.Ui;

namespace Shell.Purchasing;

/// <summary>
/// The store's confirmation dialog in the window: the product's title, description and price with
/// a buy and a cancel button over a shade that takes every other click. <see cref="Finished"/> is
/// called once, on the main thread, with the player's choice; a dialog removed by a scene load
/// counts as cancelled.
/// </summary>
public sealed class PurchaseDialog : Component
{
    public static PurchaseDialog? Current { get; private set; }

    public Product? Product { get; private set; }
    public UiButton? BuyButton { get; private set; }
    public UiButton? CancelButton { get; private set; }
    public bool Done { get; private set; }
    Action<bool>? _finished;
    bool? _autoChoice;

    /// <summary>Shows the dialog for the product; must run on the main thread. With an automatic choice it answers by itself in its first frame.</summary>
    public static PurchaseDialog Show(Product product, bool? autoChoice, Action<bool> finished)
    {
        var canvas = UiBuild.Canvas("PurchaseDialog", 1001);
        var d = canvas.AddComponent<PurchaseDialog>();
        d.Product = product;
        d._finished = finished;
        d._autoChoice = autoChoice;
        d.Build(canvas);
        Current = d;
        return d;
    }

    void Build(SceneObject canvas)
    {
        var shade = UiBuild.Fill(canvas, "Shade").AddComponent<UiImage>();
        shade.Color = Rgba.FromBytes(0, 0, 0, 170);
        var card = UiBuild.Image(canvas, "Card", 0, 0, 620, 380, Rgba.FromBytes(245, 245, 240));
        UiBuild.Image(card.Owner, "Band", 0, 155, 620, 70, Rgba.FromBytes(30, 110, 70));
        UiBuild.Text(card.Owner, "Store", "商店 · 确认购买", 30, 0, 155, 600, 60, Rgba.White);
        var m = Product!.metadata;
        UiBuild.Text(card.Owner, "Title", m.localizedTitle.Length > 0 ? m.localizedTitle : Product.definition.id, 40, 0, 70, 600, 60, Rgba.FromBytes(30, 30, 30));
        UiBuild.Text(card.Owner, "Description", m.localizedDescription, 26, 0, 15, 600, 44, Rgba.FromBytes(90, 90, 90));
        UiBuild.Text(card.Owner, "Price", m.localizedPriceString + " " + m.isoCurrencyCode, 36, 0, -45, 600, 56, Rgba.FromBytes(200, 60, 30));
        BuyButton = UiBuild.Button(card.Owner, "Buy", "购买", 140, -135, 220, 70, Rgba.FromBytes(40, 150, 70));
        CancelButton = UiBuild.Button(card.Owner, "Cancel", "取消", -140, -135, 220, 70, Rgba.FromBytes(130, 130, 130));
        BuyButton.OnClick.AddListener(() => Choose(true));
        CancelButton.OnClick.AddListener(() => Choose(false));
    }

    protected override void OnFrame()
    {
        if (!Done && _autoChoice is bool choice) Choose(choice);
    }

    /// <summary>The player's answer; only the first one counts.</summary>
    public void Choose(bool buy)
    {
        if (Done) return;
        Done = true;
        if (ReferenceEquals(Current, this)) Current = null;
        var f = _finished;
        _finished = null;
        if (!Owner.IsDestroyed) Destroy(Owner);
        f?.Invoke(buy);
    }

    protected override void OnDestroyed()
    {
        if (!Done) Choose(false);
    }
}
