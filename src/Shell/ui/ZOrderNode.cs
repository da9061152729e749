using Engine;
using Engine.Ui;

namespace ZorderManager
{
    /// <summary>
    /// Gives UI panels, sprites and particle effects drawn in several canvases sorting orders from
    /// one numbered range. The nodes form a tree that follows the scene hierarchy: a root owns the
    /// range from its begin value, and the tree below it is numbered depth first, siblings by their
    /// local z values (join order between equal values); a node pinned to a global order takes that
    /// order and does not shift its siblings. Each node writes its order into its object's canvas
    /// (added when missing), sprite renderer, particle renderer and sorting group. A node joins the
    /// tree lazily: it climbs to the root, giving each ancestor object it passes a node of its own.
    /// </summary>
    public class ZOrderNode : Component
    {
        public int m_globalZorder = -1;
        public int m_localZorder;
        /// <summary>The editor value: copied into the local z value (and the tree renumbered) when it differs.</summary>
        public int localZorder;
        public bool m_isRoot;
        public int m_beginZorder;
        public int m_endZorder;
        public List<ZOrderNode> m_childs = new();
        public ZOrderNode? m_parent;
        UiCanvas? m_canvas;
        ZOrderNode? m_root;

        public void SetRoot(int beginOrder, int endOrder)
        {
            m_isRoot = true;
            m_beginZorder = beginOrder;
            m_endZorder = endOrder;
            m_localZorder = localZorder = beginOrder;
            updateNodeZorder(beginOrder);
        }

        public void updateRootChildZorders()
        {
            if (m_isRoot) setChildsZorders(m_beginZorder);
        }

        public bool isRoot() => m_isRoot;
        public ZOrderNode? getParent() => m_parent;
        public int getZorder() => m_localZorder;
        public List<ZOrderNode> getChilds() => m_childs;

        public void addChild(ZOrderNode node)
        {
            if (node is not null && !m_childs.Contains(node)) m_childs.Add(node);
        }

        public void removeChild(ZOrderNode node) => m_childs.Remove(node);

        public void SetLocalZOrder(int zorder)
        {
            var root = getZorderRoot();
            m_localZorder = localZorder = zorder;
            root?.setChildsZorders(root.m_beginZorder);
        }

        public void SetGlobalZOrder(int zorder)
        {
            var root = getZorderRoot();
            m_globalZorder = zorder;
            if (root is not null) root.setChildsZorders(root.m_beginZorder);
            else updateNodeZorder(zorder);
        }

        public int getChildMaxLocalZorder()
        {
            int max = 0;
            foreach (var c in m_childs) if (c.m_localZorder > max) max = c.m_localZorder;
            return max;
        }

        public void ResetRoot() => m_root = null;

        public void SetToCurMaxLocalZorder()
        {
            var root = getZorderRoot();
            if (root is null) return;
            m_localZorder = localZorder = m_parent is null ? 0 : m_parent.getChildMaxLocalZorder();
            root.setChildsZorders(root.m_beginZorder);
        }

        public void DetachFromParent()
        {
            if (m_parent is not null)
            {
                m_parent.removeChild(this);
                m_parent = null;
            }
            if (m_root is not null && !m_root.IsDestroyed && m_root.m_isRoot) m_root.setChildsZorders(m_root.m_beginZorder);
        }

        public bool isSetGlobal() => m_globalZorder != -1;

        public void clearGlobalZorder()
        {
            m_globalZorder = -1;
            SetLocalZOrder(m_localZorder);
        }

        /// <summary>Sorts the children by local z value (equal values keep their list order).</summary>
        public void SortChildByZorders()
        {
            var sorted = m_childs.OrderBy(c => c.m_localZorder).ToList();
            m_childs.Clear();
            m_childs.AddRange(sorted);
        }

        /// <summary>Numbers the subtree below this node from <paramref name="beginZorder"/>; returns the last order used.</summary>
        public int setChildsZorders(int beginZorder)
        {
            int c = beginZorder;
            SortChildByZorders();
            foreach (var child in m_childs.ToArray())
            {
                if (child.isSetGlobal())
                {
                    child.updateNodeZorder(child.m_globalZorder);
                    child.setChildsZorders(child.m_globalZorder);
                }
                else
                {
                    int z = c + 1;
                    child.updateNodeZorder(z);
                    c = child.setChildsZorders(z);
                }
            }
            return c;
        }

        public void updateNodeZorder(int zorder)
        {
            if (IsDestroyed || Owner is null || Owner.IsDestroyed) return;
            var canvas = GetCanvas();
            canvas.OverrideSorting = true;
            canvas.SortingOrder = zorder;
            if (GetComponent<SpriteRenderPart>() is { } sprite) sprite.SortingOrder = zorder;
            if (GetComponent<ParticleRenderPart>() is { } particles) particles.SortingOrder = zorder;
            if (GetComponent<SortingGroup>() is { } group) group.SortingOrder = zorder;
        }

        public UiCanvas GetCanvas()
        {
            if (m_canvas is not null && !m_canvas.IsDestroyed) return m_canvas;
            m_canvas = GetComponent<UiCanvas>();
            if (m_canvas is null)
            {
                m_canvas = Owner.AddComponent<UiCanvas>();
                Owner.AddComponent<UiRaycaster>();
            }
            return m_canvas;
        }

        /// <summary>
        /// The root above this node (cached): climbs the ancestor objects, adding a node to each that
        /// has none and making the node below a child of it, and stops at the first root.
        /// </summary>
        ZOrderNode? getZorderRoot()
        {
            if (m_root is not null && !m_root.IsDestroyed) return m_root;
            m_root = null;
            ZOrderNode current = this;
            ZOrderNode? found = null;
            for (var o = Owner.Parent; o is not null; o = o.Parent)
            {
                var node = o.GetComponent<ZOrderNode>();
                if (node is null || node.IsDestroyed) node = o.AddComponent<ZOrderNode>();
                current.DetachFromParent();
                node.addChild(current);
                current.m_parent = node;
                if (node.m_isRoot) { found = node; break; }
                current = node;
            }
            m_root = found;
            return found;
        }

        protected override void OnFrame()
        {
            if (localZorder != m_localZorder) SetLocalZOrder(localZorder);
        }

        protected override void OnDestroyed() => DetachFromParent();
    }
}

namespace Shell
{
    /// <summary>A plain holder of a sorting order for the scripts.</summary>
    public sealed class BaseSortingOrderValue : Component
    {
        public int value { get; set; }
        public bool is_init { get; set; }
        public int init_value { get; set; }
    }
}
