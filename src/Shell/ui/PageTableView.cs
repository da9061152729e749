/*
 * Extends the base list's cell walk with paging at both ends. Each walk enters through
 * CalCellIndex, which measures how far the content is pulled past an end; a long enough pull shows
 * the one shared loading node, widens that end's gap by the node's length and calls the load
 * function. That end asks again after reloadData has hidden the node and cleared its flag, so
 * scripts must answer a request, even when there are no new rows. They call setData first, because
 * reloadData uses the row difference it stores to shift the content. OnFrame runs apart from this
 * and animates the node.
 */
using System.Numerics;
using Engine;
using Engine.Ui;
using LuaBinding;

namespace Shell;

/// <summary>
/// A recycling list that loads more rows at both ends: content pulled past its start or end by more
/// than <c>m_startLoadingLength</c> shows a loading node there, makes room for it and asks the load
/// function for the previous (false) or the next (true) page. The scripts answer with the longer
/// table (<c>setData</c>) and <c>reloadData(true, ...)</c>, which removes the node and, when rows were
/// put in front, keeps the rows on screen in place.
/// </summary>
public class PageTableView : TableView
{
    /// <summary>
    /// Seconds between two steps of the loading text; m_costTime counts down from it.
    /// </summary>
    public float m_stepOffset = 0.5f;
    public int m_maxStep = 5;
    /// <summary>
    /// Pull distance that triggers a load, in the content's position units; InitComponent raises
    /// values below 50 to 50.
    /// </summary>
    public float m_startLoadingLength = 100;
    public bool m_needPageUpLoad = true;
    public bool m_needPageDonwLoad = true;
    public string m_loadingTips = "数据加载中";
    public SceneObject? m_loadNodePrefab;
    public UiFont? m_loadFont;
    public Rgba m_fontColor = Rgba.FromBytes(255, 255, 255, 255);
    /// <summary>
    /// One node serves both ends: it is hidden between loads rather than destroyed, and re-anchored
    /// for the end that asks.
    /// </summary>
    [ScriptHidden] public SceneObject? m_loadingNode;
    /// <summary>
    /// Set while a request at that end waits for reloadData; a further pull there is ignored until
    /// then.
    /// </summary>
    [ScriptHidden] public bool m_addedUpLoading, m_addedDownLoading;
    /// <summary>
    /// The room added to m_GapStart and m_GapEnd for the node, remembered so that exactly this much
    /// is taken off again.
    /// </summary>
    [ScriptHidden] public float m_startAddGap, m_endAddGap;
    [NonSerialized] LuaFunctionRef? _doLoadCallback;
    [ScriptHidden] public float m_costTime = 0.5f;
    [ScriptHidden] public int m_step;
    [ScriptHidden] public int m_lastDataSize;
    /// <summary>
    /// Rows gained since the previous setData, negative when the table shrank; from 20 rows to 30
    /// it is 10.
    /// </summary>
    [ScriptHidden] public int m_dataChangeSize;
    [ScriptHidden] public bool m_flagClearLoading;
    [NonSerialized] LuaFunctionRef? _updateLoadFunc;
    [ScriptHidden] public RectLayout? m_viewPort;
    UiText? _loadingText;
    // The content has been past that end since it was last inside it: one pull loads once, even when
    // the load function answers at once and the node goes while the content is still pulled.
    bool _pulledUp, _pulledDown;

    [ScriptHidden] public LuaFunctionRef? m_doLoadCallback => _doLoadCallback;
    [ScriptHidden] public LuaFunctionRef? m_updateLoadFunc => _updateLoadFunc;

    public void setDoLoadCallback(LuaFunctionRef? callback) => ScriptHandles.Replace(ref _doLoadCallback, callback);
    public void setUpdateNodeFunc(LuaFunctionRef? func) => ScriptHandles.Replace(ref _updateLoadFunc, func);

    public override void InitComponent()
    {
        base.InitComponent();
        m_viewPort = m_scrollRect?.Viewport;
        m_costTime = m_stepOffset;
        if (m_startLoadingLength < 50) m_startLoadingLength = 50;
    }

    protected internal override void CalCellIndex()
    {
        // Runs before the base walk, so that the cells are worked out with the gaps already
        // widened for the node.
        checkAddLoading();
        base.CalCellIndex();
    }

    /// <summary>
    /// Finds the pull past each end from the content's position. Vertical content is past its start
    /// at negative Y, horizontal content at positive X; o is the distance scrolled the other way, 0
    /// when past the start.
    /// </summary>
    void checkAddLoading()
    {
        if (!m_needPageUpLoad && !m_needPageDonwLoad) return;
        var p = m_contentRectTransform?.AnchoredPosition ?? Vector2.Zero;
        bool up = false;
        float o;
        if (IsVertical)
        {
            if (p.Y < 0) { up = MathF.Abs(p.Y) > m_startLoadingLength; o = 0; }
            else o = p.Y;
        }
        else
        {
            if (p.X > 0) { up = MathF.Abs(p.X) > m_startLoadingLength; o = 0; }
            else o = MathF.Abs(p.X);
        }
        float total = Along(m_totalViewSize);
        // The far edge of what is in view. With total 1000, view 600 and o 520 it is 1120, so 120
        // past the end, and a limit of 100 is exceeded. The minimum matters for short content: 300
        // in a view of 600 would otherwise count as 300 past its end while at rest.
        float e = o + MathF.Min(total, Along(m_visibleViewSize));
        bool down = e > total && MathF.Abs(e - total) > m_startLoadingLength;
        if (!up) _pulledUp = false;
        if (!down) _pulledDown = false;
        bool added = false;
        if (up && m_needPageUpLoad && !_pulledUp)
        {
            _pulledUp = true;
            added |= addPageUpOverLoading();
        }
        if (down && m_needPageDonwLoad && !_pulledDown)
        {
            _pulledDown = true;
            added |= addPageDownOverLoading();
        }
        // The gaps have changed, so the layout and the cell range are set up anew before the base
        // walk uses them.
        if (added)
        {
            InitView();
            ResetRange();
        }
    }

    bool addPageUpOverLoading()
    {
        if (m_addedUpLoading) return false;
        var node = createLoadingNode(false);
        // Must come before the length is measured: getLoadingNodeLength gives 0 for an inactive
        // node, and no room would be made.
        node.SetActive(true);
        m_addedUpLoading = true;
        if (!(m_startAddGap > 0))
        {
            m_startAddGap = getLoadingNodeLength();
            m_GapStart += m_startAddGap;
        }
        return true;
    }

    bool addPageDownOverLoading()
    {
        if (m_addedDownLoading) return false;
        var node = createLoadingNode(true);
        node.SetActive(true);
        m_addedDownLoading = true;
        if (!(m_endAddGap > 0))
        {
            m_endAddGap = getLoadingNodeLength();
            m_GapEnd += m_endAddGap;
        }
        return true;
    }

    /// <summary>
    /// Returns the node placed at the asked end, building it if there is none or it was destroyed,
    /// and calls the load function on each request, whether the node is new or reused.
    /// </summary>
    SceneObject createLoadingNode(bool isDown)
    {
        var node = m_loadingNode;
        if (node is null || node.IsDestroyed)
        {
            var cross = Across(m_visibleViewSize);
            // Without a prefab a plain text node 50 long is built, which OnFrame animates. A
            // prefab's clone keeps its own length and is stretched across the view; its animation
            // is left to the update function, called here once with first = true.
            if (m_loadNodePrefab is null || m_loadNodePrefab.IsDestroyed)
            {
                var rect = RectLayout.Create("loadingNode", m_viewPort?.Owner);
                node = rect.Owner;
                _loadingText = node.AddComponent<UiText>();
                _loadingText.Text = getLoadingText(0);
                if (m_loadFont is not null) _loadingText.Font = m_loadFont;
                _loadingText.FontSize = 30;
                _loadingText.Alignment = TextAnchor.MiddleCenter;
                _loadingText.Color = m_fontColor;
                rect.SizeDelta = IsVertical ? new Vector2(cross, 50) : new Vector2(50, cross);
                m_loadingNode = node;
            }
            else
            {
                node = SceneObject.Clone(m_loadNodePrefab, m_viewPort?.Owner);
                m_loadingNode = node;
                var rect = RectLayout.Of(node);
                var size = rect.Size;
                rect.SizeDelta = IsVertical ? new Vector2(cross, size.Y) : new Vector2(size.X, cross);
                if (!_updateLoadFunc.IsAbsent()) CallNodeUpdate(node, true, 0);
            }
        }
        var r = RectLayout.Of(node);
        if (m_viewPort is not null && !ReferenceEquals(node.Parent, m_viewPort.Owner)) node.SetParent(m_viewPort.Owner, false);
        // Anchor and pivot share one point, so at position zero the node lies just inside the
        // viewport's edge: bottom or top centre when vertical, right or left middle when
        // horizontal. As a child of the viewport it does not scroll with the content.
        Vector2 anchor = IsVertical ? (isDown ? new Vector2(0.5f, 0) : new Vector2(0.5f, 1)) : (isDown ? new Vector2(1, 0.5f) : new Vector2(0, 0.5f));
        r.AnchorMin = r.AnchorMax = r.Pivot = anchor;
        r.AnchoredPosition3D = Vector3.Zero;
        node.LocalScale = Vector3.One;
        _doLoadCallback.CallIfLive(isDown);
        return node;
    }

    /// <summary>
    /// Callers check beforehand that the update function is present.
    /// </summary>
    void CallNodeUpdate(SceneObject node, bool first, float dt)
    {
        _updateLoadFunc!.CallWithArgs(node, first, dt);
    }

    float getLoadingNodeLength()
    {
        var node = m_loadingNode;
        if (node is null || node.IsDestroyed || !node.ActiveSelf) return 0;
        return Along(RectLayout.Of(node).Size);
    }

    /// <summary>
    /// Step 0 gives the bare text and step 3 adds three dots; in a horizontal list each dot ends
    /// its line, so the dots stack downwards.
    /// </summary>
    [ScriptHidden]
    public string getLoadingText(int step)
    {
        if (step <= 0) return m_loadingTips;
        var sb = new System.Text.StringBuilder(m_loadingTips);
        for (int i = 0; i < step; i++) sb.Append(IsVertical ? "." : ".\r\n");
        return sb.ToString();
    }

    protected override void OnFrame()
    {
        var node = m_loadingNode;
        if (node is null || node.IsDestroyed) return;
        float dt = (float)GameTime.DeltaTime;
        // Called every frame once a node exists, even while it is hidden; the text animation below
        // stops when the node is inactive.
        if (!_updateLoadFunc.IsAbsent()) CallNodeUpdate(node, false, dt);
        if (_loadingText is null || _loadingText.IsDestroyed || !node.ActiveSelf) return;
        m_costTime -= dt;
        if (m_costTime <= 0)
        {
            m_costTime = m_stepOffset;
            m_step++;
            // Steps run from 0 to m_maxStep inclusive: with 5 steps and 0.5 seconds each, the six
            // texts repeat about every 3 seconds.
            if (m_step > m_maxStep) m_step = 0;
            _loadingText.Text = getLoadingText(m_step);
        }
    }

    /// <summary>Stores the table and how much longer it is than the last one; it must be a table.</summary>
    public override void setData(LuaTableRef? datas)
    {
        if (datas is null) throw new ArgumentException("PageTableView.setData needs a table");
        // An absent table counts as empty. The difference must be taken before m_lastDataSize is
        // overwritten below.
        int length = datas.IsAbsent() ? 0 : datas.ArrayPartLength();
        m_dataChangeSize = length - m_lastDataSize;
        base.setData(datas);
        m_lastDataSize = length;
    }

    public override void reloadData(bool keepOffset, bool forceUpdate)
    {
        // Asked from inside a script function the view is calling (the load function answering at
        // once among them): it runs once the view is done, after the node and its room are in place.
        if (Work.DeferReload(keepOffset, forceUpdate)) return;
        Work.Enter();
        bool done = false;
        try
        {
            m_forceUpdate = forceUpdate;
            Work.EmptyLogged = false;
            clearAddGap();
            // The sizes from before InitView: whether rows are held in place depends on the old
            // content having been longer than the view.
            float oldTotal = Along(m_totalViewSize), oldVisible = Along(m_visibleViewSize);
            InitView();
            var content = m_contentRectTransform;
            var cur = content?.AnchoredPosition ?? Vector2.Zero;
            var t = Vector2.Zero;
            if (keepOffset)
            {
                t = cur;
                if (m_addedUpLoading && m_dataChangeSize > 0 && oldTotal > oldVisible)
                {
                    // Rows added in front push the old ones along by their length, while the
                    // removed node gap pulls them back. With cells of 100, an interval of 10, 10
                    // new rows and a node of 50, the shift is 110 * 10 - 50 = 1050. The node must
                    // still be active here, or its length reads 0.
                    float k = (CellLength + m_cellInterval) * m_dataChangeSize - getLoadingNodeLength();
                    if (IsVertical) t.Y += k; else t.X -= k;
                }
            }
            ResetRange();
            if (t != cur && content is not null)
            {
                content.AnchoredPosition = t;
                // The walk waits for the content's move; it must still be forced when asked so.
                if (forceUpdate) Work.ForceNextWalk();
            }
            else CalCellIndex();
            // Comes after the shift, which needs both the node's length and m_addedUpLoading.
            // Clearing that flag also keeps a later reload without new data from applying the same
            // shift twice.
            clearLoadingNode();
            done = true;
        }
        finally
        {
            m_forceUpdate = false;
            Work.Leave(this, done);
        }
    }

    void clearLoadingNode()
    {
        if (m_loadingNode is { IsDestroyed: false } node) node.SetActive(false);
        clearAddGap();
        m_addedUpLoading = m_addedDownLoading = false;
    }

    /// <summary>
    /// Takes back only the room added for the node, so a start gap of 10 widened to 60 returns to
    /// 10. The amounts are then zeroed, so a repeated call subtracts nothing.
    /// </summary>
    void clearAddGap()
    {
        if (m_startAddGap > 0) m_GapStart -= m_startAddGap;
        if (m_endAddGap > 0) m_GapEnd -= m_endAddGap;
        m_startAddGap = m_endAddGap = 0;
        if (m_GapStart < 0) m_GapStart = 0;
        if (m_GapEnd < 0) m_GapEnd = 0;
    }

    /// <summary>True when the content is longer than the view along the axis.</summary>
    public bool isFullShow() => Along(m_totalViewSize) > Along(m_visibleViewSize);

    protected override void OnDestroyed()
    {
        base.OnDestroyed();
        // The fields are emptied before the handles are released, so nothing running during the
        // release finds a released function in them.
        var a = _doLoadCallback; var b = _updateLoadFunc;
        _doLoadCallback = null; _updateLoadFunc = null;
        ScriptHandles.Release(a); ScriptHandles.Release(b);
    }
}
