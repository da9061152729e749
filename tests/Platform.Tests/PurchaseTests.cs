/*
 * Drives the script-side MyIAPManager through initialisation, purchase, confirmation and restore
 * against the loopback store server. Lua callbacks write their answers into the lists of Rec,
 * which the tests read back once Pump has run enough frames for them to arrive. The server's
 * ledger, read over HTTP, is the second witness: it shows whether a transaction is pending,
 * confirmed or counted in the balance. Setup has to run before Init so that the recording
 * callbacks are registered in time, and faults on Store or a proxy have to be in place before the
 * call they are meant to hit.
 */
using System.Numerics;
using System.Text.Json;
using Engine;
using Engine.Ui;
using Shell;
using Shell.Purchasing;

namespace Platform.Tests;

/// <summary>
/// xUnit builds a new instance for each test case, theory rows included, so Store settings, Rec and
/// the ledger's device never carry over from one case to the next.
/// </summary>
public sealed class PurchaseTests(ServerFixture web) : PlatformTest(web)
{
    /// <summary>
    /// A purchase answer is recorded as code|product id|order|pid, so success for chips_small with
    /// order 42 reads "-1|chips_small|42|chips_small". The tostring(product and ...) form keeps a
    /// nil product from raising inside the callback. Catalogue is a global because later chunks
    /// pass it to Init again, whereas the local m ends with this chunk. Its second chips_small
    /// repeats an id under another store id, and 'gone' has a store id that the store does not
    /// offer.
    /// </summary>
    const string Setup = @"
        Rec.init = {} Rec.buy = {} Rec.restore = {}
        local m = MyIAPManager.Instance
        m:AddInitCallback(function(code) Rec.init[#Rec.init + 1] = code end)
        m:AddPurchaseResult(function(code, product, order, pid)
          Rec.buy[#Rec.buy + 1] = code .. '|' .. tostring(product and product.definition.id) .. '|' .. order .. '|' .. pid
          Rec.last = product
        end)
        m:AddRestoreCallback(function(ok) Rec.restore[#Rec.restore + 1] = ok end)
        Catalogue = {
          { product_id = 'chips_small', product_type = 0, store_id = 'com.hall.chips.small', store_name = 'GooglePlay' },
          { product_id = 'chips_small', product_type = 0, store_id = 'com.hall.chips.large', store_name = 'GooglePlay' },
          { product_id = 'vip', product_type = 1, store_id = 'com.hall.vip', store_name = 'GooglePlay' },
          { product_id = 'gone', product_type = 0, store_id = 'com.hall.retired', store_name = 'GooglePlay' },
        }";

    /// <summary>
    /// Brings the manager to the ready state most tests start from. The code -1 means success. It
    /// fits only a first, successful Init, since it waits for exactly one answer; tests expecting a
    /// failure run Setup and Init themselves.
    /// </summary>
    void Initialised()
    {
        Lua(Setup + " MyIAPManager.Instance:Init(Catalogue)");
        Assert.True(Pump(() => Rec("init").Count == 1), "no init answer");
        Assert.Equal("-1", Rec("init")[0]);
    }

    /// <summary>
    /// Asks the shared server directly, not through PlatformServer.BaseUrl, so it still works when
    /// a test puts a proxy in front of the client or takes its server away.
    /// </summary>
    JsonElement Ledger()
    {
        using var doc = JsonDocument.Parse(Web.Get("/store/ledger?device=" + Uri.EscapeDataString(App.DeviceId)));
        // The element must be cloned because the document it belongs to is disposed on return.
        return doc.RootElement.Clone();
    }

    /// <summary>
    /// Counts transactions the ledger holds without a confirmation; zero after a purchase means the
    /// client has finished it.
    /// </summary>
    int Pending() => Ledger().GetProperty("pending").GetArrayLength();

    /// <summary>
    /// Returns a plain number read before the document is disposed, so no clone is needed here.
    /// Each call is a fresh request, which lets Pump poll it until a confirmation lands.
    /// </summary>
    long Balance()
    {
        using var doc = JsonDocument.Parse(Web.Get("/store/ledger?device=" + Uri.EscapeDataString(App.DeviceId)));
        return doc.RootElement.GetProperty("balance").GetInt64();
    }

    /// <summary>
    /// Clicks through the real input path, not by calling the handler, so a covered or misplaced
    /// button fails the test.
    /// </summary>
    static void ClickButton(UiButton b)
    {
        // A frame has to pass before the corners are read, so that a dialog that has just opened
        // is laid out.
        World.Step(1);
        var c = b.Owner.GetComponent<RectLayout>()!.GetWorldCorners();
        // Corners 0 and 2 are diagonal opposites, so their average is the middle of the button.
        var centre = (c[0] + c[2]) / 2;
        var hits = EventHub.Current!.RaycastAll(new Vector2(centre.X, centre.Y));
        // The button must be the first hit; anything above it would take the click. The names of
        // the hits go into the failure message.
        Assert.True(hits.Count > 0 && hits[0].Object == b.Owner, "hits at " + centre + ": " + string.Join(", ", hits.Select(h => h.Object?.Name)));
        // Move, press and release each get a frame of their own, because a press and release set
        // within one frame could not be seen as a change of state.
        UiInput.PointerPosition = new Vector2(centre.X, centre.Y); World.Step(1);
        UiInput.SetButton(PointerButton.Left, true); World.Step(1);
        UiInput.SetButton(PointerButton.Left, false); World.Step(1);
    }

    /// <summary>
    /// Follows the manager from its unready answers to a loaded product list, checking that prices
    /// and titles come from the store while ids and types follow the catalogue.
    /// </summary>
    [Fact]
    public void The_catalogue_is_built_once_per_id_and_products_come_from_the_store()
    {
        Assert.Equal(false, Eval("MyIAPManager.Instance:IsInitialized()"));
        // Must come straight after the IsInitialized call, as it looks at the last log line only.
        Assert.Equal("IsInitializedFalse", LogTexts[^1]);
        Assert.Null(Eval("MyIAPManager.Instance:GetProduct('chips_small')"));
        Initialised();
        Assert.Contains("Init iap ...", LogTexts);
        // This line is expected in a successful run as well, so the callback's code, not the log,
        // tells whether initialisation worked.
        Assert.Contains("Init iap failed.", LogTexts);
        Assert.Contains("OnInitialized", LogTexts);
        Assert.Equal("com.hall.chips.small", Str("MyIAPManager.Instance:GetProduct('chips_small').definition.storeSpecificId"));
        Assert.Equal("¥6.00", Str("MyIAPManager.Instance:GetProduct('chips_small').metadata.localizedPriceString"));
        Assert.Equal("VIP 通行证", Str("MyIAPManager.Instance:GetProductWithStoreID('com.hall.vip').metadata.localizedTitle"));
        Assert.Equal(1.0, Num("MyIAPManager.Instance:GetProduct('vip').definition.type"));
        // A catalogue entry the store does not offer still yields a product object; only its
        // availableToPurchase flag tells scripts that it cannot be bought.
        Assert.Equal(false, Eval("MyIAPManager.Instance:GetProduct('gone').availableToPurchase"));
        Assert.Equal(false, Eval("MyIAPManager.Instance:GetProduct('chips_small').hasReceipt"));
        Assert.Null(Eval("MyIAPManager.Instance:GetProductWithStoreID('com.hall.chips.large')"));   // the second chips_small was skipped
        Assert.Equal("production", Store.GameServicesEnvironment);
    }

    /// <summary>
    /// The failure has to be set before Init runs. Scripts receive the enum's integer value, and
    /// the manager must stay uninitialised afterwards.
    /// </summary>
    [Theory]
    [InlineData(InitializationFailureReason.PurchasingUnavailable)]
    [InlineData(InitializationFailureReason.NoProductsAvailable)]
    [InlineData(InitializationFailureReason.AppNotKnown)]
    public void Initialisation_failures_give_the_store_reason(InitializationFailureReason reason)
    {
        Store.InitFailure = reason;
        Lua(Setup + " MyIAPManager.Instance:Init(Catalogue)");
        Assert.True(Pump(() => Rec("init").Count == 1));
        Assert.Equal(((int)reason).ToString(System.Globalization.CultureInfo.InvariantCulture), Rec("init")[0]);
        Assert.Equal(false, Eval("MyIAPManager.Instance:IsInitialized()"));
    }

    /// <summary>
    /// Makes three Init calls on one manager: an unknown store id answers 1, a missing server
    /// answers 0, and a product_type that is text raises an error and gives no answer.
    /// </summary>
    [Fact]
    public void Without_products_in_the_store_or_a_server_initialisation_fails_and_bad_catalogues_stop_it()
    {
        Lua(Setup + " MyIAPManager.Instance:Init({ { product_id = 'x', product_type = 0, store_id = 'nope', store_name = 'GooglePlay' } })");
        Assert.True(Pump(() => Rec("init").Count == 1));
        Assert.Equal("1", Rec("init")[0]);
        PlatformServer.BaseUrl = null;
        Lua("MyIAPManager.Instance:Init(Catalogue)");
        Assert.True(Pump(() => Rec("init").Count == 2));
        Assert.Equal("0", Rec("init")[1]);
        Store.GameServicesFail = true;
        Lua("MyIAPManager.Instance:Init({ { product_id = 'x', product_type = 'zero', store_id = 'a', store_name = 'b' } })");
        // The product_type error appears although the game services were told to fail, so that
        // failure is logged without keeping Init from reading the catalogue.
        Assert.True(Pump(() => Logs.Entries.Any(e => e.Kind == LogKind.Error && e.Text.Contains("product_type", StringComparison.Ordinal))));
        Assert.Contains("Starting the game services failed.", LogTexts);
        // Twenty more frames give a late answer the chance to show up; the count must stay at the
        // two earlier ones.
        Frames(20);
        Assert.Equal(2, Rec("init").Count);
    }

    /// <summary>
    /// Covers the whole path of a purchase: dialog, click, callback with a receipt, then
    /// confirmation in the ledger.
    /// </summary>
    [Fact]
    public void A_purchase_asks_in_the_dialog_completes_and_is_counted_once_in_the_ledger()
    {
        Initialised();
        Lua("MyIAPManager.Instance:OnPurchaseClicked('chips_small', 42)");
        Assert.True(Pump(() => PurchaseDialog.Current is not null));
        // The dialog is open but unanswered, so nothing may have reached the scripts yet.
        Assert.Empty(Rec("buy"));
        ClickButton(PurchaseDialog.Current!.BuyButton!);
        Assert.True(Pump(() => Rec("buy").Count == 1));
        Assert.Equal("-1|chips_small|42|chips_small", Rec("buy")[0]);
        Assert.Equal(true, Eval("Rec.last.hasReceipt"));
        Assert.StartsWith("GPA.", Str("Rec.last.transactionID"));
        Assert.True(Pump(() => Balance() == 1000));
        // confirmed again by the scripts: the ledger answers that it counted it before
        var tx = Str("Rec.last.transactionID")!;
        // The automatic confirmation must be recorded before the scripts send theirs, or the order
        // compared below would be uncertain.
        Assert.True(Pump(() => Store.Confirmations.Count == 1));
        Lua("MyIAPManager.Instance:ConfirmPendingPurchase(Rec.last)");
        Assert.True(Pump(() => Store.Confirmations.Count == 2));
        // Both confirmations carry the same transaction and a balance of 1000; only the first is
        // flagged as counted, so repeating a confirmation adds nothing.
        Assert.Equal(new[] { (tx, true, 1000L), (tx, false, 1000L) }, Store.Confirmations);
        Assert.Equal(1000, Balance());
        Assert.DoesNotContain(LogTexts, t => t.Contains("GPA.", StringComparison.Ordinal));   // receipts are never logged
        Frames(10);
        Assert.Single(Rec("buy"));
    }

    /// <summary>
    /// The dialog is kept in a variable so that it can be answered again after Cancel. The late
    /// Choose(true) must neither add a second result nor turn the cancellation into a purchase.
    /// </summary>
    [Fact]
    public void Cancelling_in_the_dialog_gives_4_once()
    {
        Initialised();
        Lua("MyIAPManager.Instance:OnPurchaseClicked('chips_small', 7)");
        Assert.True(Pump(() => PurchaseDialog.Current is not null));
        var dialog = PurchaseDialog.Current!;
        ClickButton(dialog.CancelButton!);
        dialog.Choose(true);                      // a second answer does not count
        Assert.True(Pump(() => Rec("buy").Count == 1));
        Frames(10);
        Assert.Equal(new[] { "4|chips_small|7|chips_small" }, Rec("buy"));
        Assert.Equal(0, Balance());
    }

    /// <summary>
    /// NextPurchaseFailure makes the store refuse before any dialog opens. The result carries the
    /// enum's integer value together with the clicked product, order and pid.
    /// </summary>
    [Theory]
    [InlineData(PurchaseFailureReason.PurchasingUnavailable)]
    [InlineData(PurchaseFailureReason.ExistingPurchasePending)]
    [InlineData(PurchaseFailureReason.ProductUnavailable)]
    [InlineData(PurchaseFailureReason.SignatureInvalid)]
    [InlineData(PurchaseFailureReason.UserCancelled)]
    [InlineData(PurchaseFailureReason.PaymentDeclined)]
    [InlineData(PurchaseFailureReason.DuplicateTransaction)]
    [InlineData(PurchaseFailureReason.Unknown)]
    public void Every_failure_reason_reaches_the_purchase_result_once(PurchaseFailureReason reason)
    {
        Initialised();
        Store.NextPurchaseFailure = reason;
        Lua("MyIAPManager.Instance:OnPurchaseClicked('vip', 9)");
        Assert.True(Pump(() => Rec("buy").Count == 1));
        Frames(10);
        Assert.Equal(new[] { (int)reason + "|vip|9|vip" }, Rec("buy"));
        Assert.Null(PurchaseDialog.Current);
        Assert.Contains("OnPurchaseFailed", LogTexts);
    }

    /// <summary>
    /// No failure is injected here: the refusals follow from the store's own state and product
    /// list.
    /// </summary>
    [Fact]
    public void The_store_itself_refuses_pending_duplicate_and_unknown_purchases()
    {
        Initialised();
        // Lets purchases go through without anyone answering the dialog.
        Store.AutoChoice = true;
        Lua("MyIAPManager.Instance:OnPurchaseClicked('vip', 1)");
        Lua("MyIAPManager.Instance:OnPurchaseClicked('vip', 2)");        // the first is still open
        Assert.True(Pump(() => Rec("buy").Count == 2));
        // The manager keeps one order number and pid, those of the latest click. The second click
        // replaces order 1 with 2 and is refused with code 1; when the first purchase then
        // succeeds, it reports order 2 too.
        Assert.Equal(new[] { "1|vip|2|vip", "-1|vip|2|vip" }, Rec("buy"));
        // Until the ledger has the first one's confirmation the store still counts it as pending;
        // once confirmed the product is owned.
        Assert.True(Pump(() => Store.Confirmations.Count == 1));
        Lua("MyIAPManager.Instance:OnPurchaseClicked('vip', 3)");        // owned already
        Assert.True(Pump(() => Rec("buy").Count == 3));
        Assert.Equal("6|vip|3|vip", Rec("buy")[2]);
        Lua("MyIAPManager.Instance:OnPurchaseClicked('nothing', 4)");
        Assert.True(Pump(() => Rec("buy").Count == 4));
        // The second field is 'nothing' and not 'nil', so the callback gets a product object even
        // for an id missing from the catalogue.
        Assert.Equal("2|nothing|4|nothing", Rec("buy")[3]);
        Lua("MyIAPManager.Instance:OnPurchaseClicked('gone', 5)");
        Assert.True(Pump(() => Rec("buy").Count == 5));
        Assert.Equal("2|gone|5|gone", Rec("buy")[4]);
    }

    /// <summary>
    /// Owned products come back through the ordinary purchase callback, followed by the restore
    /// callback, and the ledger must not change.
    /// </summary>
    [Fact]
    public void A_restore_gives_owned_products_again_without_counting_them_twice()
    {
        Initialised();
        Store.AutoChoice = true;
        Lua("MyIAPManager.Instance:OnPurchaseClicked('vip', 1) MyIAPManager.Instance:OnPurchaseClicked('chips_small', 2)");
        Assert.True(Pump(() => Rec("buy").Count == 2));
        Assert.Equal(new[] { "1|chips_small|2|chips_small", "-1|vip|2|chips_small" }, Rec("buy"));   // refused while the first was open
        Lua("MyIAPManager.Instance:OnPurchaseClicked('chips_small', 3)");
        // Waiting for the balance as well ensures that the chips purchase is confirmed before the
        // restore; otherwise it could still be open.
        Assert.True(Pump(() => Rec("buy").Count == 3 && Balance() == 1000));
        Lua("MyIAPManager.Instance:GooglePlayRestoreTransactions()");
        Assert.True(Pump(() => Rec("restore").Count == 1));
        Assert.Equal("true", Rec("restore")[0]);
        Assert.Equal("-1|vip|3|chips_small", Rec("buy")[3]);               // the last order's numbers, whatever the product
        // A wrong second count would arrive by HTTP and not by frames, so real time has to pass
        // before the balance is read.
        Thread.Sleep(200);
        Assert.Equal(1000, Balance());
        Store.RestoreFailure = "offline";
        Lua("MyIAPManager.Instance:AppleRestoreTransactions()");
        Assert.True(Pump(() => Rec("restore").Count == 2));
        Assert.Equal("false", Rec("restore")[1]);
    }

    /// <summary>
    /// Registers callbacks but never calls Init. The pcall wrappers turn the raised errors into a
    /// false that the test can read.
    /// </summary>
    [Fact]
    public void Before_initialisation_purchases_and_restores_are_script_errors()
    {
        Lua(Setup);
        Lua("Rec.ok, Rec.err = pcall(function() MyIAPManager.Instance:OnPurchaseClicked('vip', 1) end)");
        Assert.Equal(false, Eval("Rec.ok"));
        Lua("Rec.ok2 = pcall(function() MyIAPManager.Instance:GooglePlayRestoreTransactions() end)");
        Assert.Equal(false, Eval("Rec.ok2"));
        Lua("MyIAPManager.Instance:ConfirmPendingPurchase(nil)");
        // The script calls OnPurchaseDeferred itself, with nil for the product, to show that the
        // deferred callback runs without a store or an initialised manager.
        Lua("Rec.d = 0 MyIAPManager.Instance:AddDeferredCallback(function(p) Rec.d = Rec.d + 1 end) MyIAPManager.Instance:OnPurchaseDeferred(nil)");
        Assert.Equal(1.0, Num("Rec.d"));
        Assert.Contains("doDeferredCallback", LogTexts);
    }

    /// <summary>
    /// A callback that raises must leave the transaction unconfirmed, since confirming it would
    /// lose goods the scripts never handed out.
    /// </summary>
    [Fact]
    public void A_purchase_whose_callback_raised_is_delivered_again_after_the_next_Init_and_counted_once()
    {
        Initialised();
        Store.AutoChoice = true;
        // The counter goes up before error is raised, so the test can tell that the callback ran.
        Lua("Rec.raised = 0 MyIAPManager.Instance:AddPurchaseResult(function() Rec.raised = Rec.raised + 1 error('boom') end)");
        Lua("MyIAPManager.Instance:OnPurchaseClicked('chips_small', 42)");
        Assert.True(Pump(() => Num("Rec.raised") == 1));
        Frames(10);
        Assert.Equal((0L, 1), (Balance(), Pending()));               // kept unfinished in the ledger, not lost
        // the next initialisation (a new controller, as after a restart) delivers it again, then it is confirmed
        Lua(Setup + " MyIAPManager.Instance:Init(Catalogue)");
        // Setup has just emptied the lists and registered the recording callback again, so this
        // single entry can only be the redelivery.
        Assert.True(Pump(() => Rec("buy").Count == 1), "not delivered again");
        Assert.Equal("-1|chips_small|42|chips_small", Rec("buy")[0]);
        Assert.True(Pump(() => Balance() == 1000 && Pending() == 0));
        Lua("MyIAPManager.Instance:Init(Catalogue)");
        // Setup cleared the first answer, so two answers here stand for the two Init calls made
        // since then.
        Assert.True(Pump(() => Rec("init").Count == 2));
        Frames(20);
        Assert.Single(Rec("buy"));                                    // confirmed: never delivered again
        Assert.Equal(1000, Balance());
    }

    /// <summary>
    /// The proxy drops the first two confirmation requests, so the third is the first to reach the
    /// ledger: three requests, two warnings and one recorded confirmation.
    /// </summary>
    [Fact]
    public void A_confirmation_that_does_not_reach_the_ledger_is_retried_until_it_does()
    {
        using var proxy = new FaultyProxy(Web.Server.BaseUrl);
        proxy.Rule = (_, path, before) => path.StartsWith("/store/confirm", StringComparison.Ordinal) && before < 2 ? (FaultyProxy.Fault.DropRequest, 0, "") : (FaultyProxy.Fault.None, 0, "");
        // Has to be set before Init, so that the client talks to the store through the proxy from
        // the start.
        PlatformServer.BaseUrl = proxy.BaseUrl;
        Initialised();
        Store.AutoChoice = true;
        Lua("MyIAPManager.Instance:OnPurchaseClicked('vip', 5)");
        Assert.True(Pump(() => Rec("buy").Count == 1));
        Assert.Equal("-1|vip|5|vip", Rec("buy")[0]);
        // The longer bound leaves room for the waits between retries.
        Assert.True(Pump(() => Store.Confirmations.Count == 1, 15000), "never confirmed");
        Assert.Equal(3, proxy.Count("/store/confirm"));
        Assert.True(Store.Confirmations[0].Counted);
        Assert.Equal(1, Ledger().GetProperty("confirmed").GetArrayLength());
        Assert.Equal(2, Logs.Entries.Count(e => e.Kind == LogKind.Warning && e.Text.StartsWith("store: a purchase confirmation did not reach the store", StringComparison.Ordinal)));
    }

    /// <summary>
    /// DropAnswer lets the purchase request through and loses only the reply. The scripts therefore
    /// see failure code 0 while the ledger already holds the transaction, and the next Init has to
    /// deliver it.
    /// </summary>
    [Fact]
    public void A_purchase_whose_answer_was_lost_arrives_after_the_next_Init()
    {
        using var proxy = new FaultyProxy(Web.Server.BaseUrl);
        proxy.Rule = (_, path, before) => path.StartsWith("/store/purchase", StringComparison.Ordinal) && before == 0 ? (FaultyProxy.Fault.DropAnswer, 0, "") : (FaultyProxy.Fault.None, 0, "");
        PlatformServer.BaseUrl = proxy.BaseUrl;
        Initialised();
        Store.AutoChoice = true;
        Lua("MyIAPManager.Instance:OnPurchaseClicked('chips_small', 8)");
        Assert.True(Pump(() => Rec("buy").Count == 1));
        Assert.Equal("0|chips_small|8|chips_small", Rec("buy")[0]);   // the store did not answer
        Assert.Equal(1, Pending());                                   // but the ledger has the transaction
        Lua("MyIAPManager.Instance:Init(Catalogue)");
        Assert.True(Pump(() => Rec("buy").Count == 2), "the lost purchase never arrived");
        Assert.Equal("-1|chips_small|8|chips_small", Rec("buy")[1]);
        Assert.True(Pump(() => Balance() == 1000 && Pending() == 0));
    }

    [Fact]
    public void A_restore_with_no_earlier_click_carries_0_and_the_text_0()
    {
        // a non-consumable bought and confirmed on an earlier run
        var tx = JsonDocument.Parse(Web.Post("/store/purchase", JsonSerializer.Serialize(new { device = App.DeviceId, storeId = "com.hall.vip", payload = "1" })))
            .RootElement.GetProperty("transactionId").GetString();
        // Confirming here makes the product owned, so it can come back only through the restore
        // and not as an unfinished purchase at Init.
        Web.Post("/store/confirm", JsonSerializer.Serialize(new { device = App.DeviceId, transactionId = tx }));
        Initialised();
        Lua("MyIAPManager.Instance:GooglePlayRestoreTransactions()");
        Assert.True(Pump(() => Rec("restore").Count == 1));
        // Without a click in this run there is no order or pid to repeat, so both fields hold 0.
        Assert.Equal(new[] { "-1|vip|0|0" }, Rec("buy"));
        Assert.Equal(tx, Str("Rec.last.transactionID"));
        Assert.Equal("string", Str("type(select(2, pcall(function() return Rec.last.definition.id end)))"));
    }
}
