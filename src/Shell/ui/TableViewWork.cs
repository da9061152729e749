namespace Shell;

public partial class TableView
{
    /// <summary>
    /// What a list view was asked to do while it was busy, shared by every list view type. A view is
    /// busy while it reloads, computes its visible range or walks its cells; script functions it calls
    /// then (update, row length, load functions) may reload it or scroll it. Such a request is not run
    /// inside the step that called the script: it is noted, and runs once the outermost step is over,
    /// one after another until none is left. Several reloads asked in one step make one (the offset is
    /// kept only when every one kept it, forced when any one was); a reload covers a new walk.
    /// A forced refresh whose walk waits for the content's next move is kept here too, and whether the
    /// current layout has already logged why it shows no cells.
    /// </summary>
    protected sealed class DeferredWork
    {
        enum Ask { None, Walk, Reload }

        int _depth;
        bool _draining;
        Ask _ask;
        bool _keepOffset, _force;
        bool _forceNextWalk;

        /// <summary>True while a reload, a visible-range step or a walk runs.</summary>
        public bool Busy => _depth > 0;

        /// <summary>Set once the current layout has logged why it shows no cells.</summary>
        public bool EmptyLogged;

        public void Enter() => _depth++;

        /// <summary>A reload asked while busy: noted for later. False when the view is idle and reloads now.</summary>
        public bool DeferReload(bool keepOffset, bool forceUpdate)
        {
            if (!Busy) return false;
            if (_ask == Ask.Reload)
            {
                _keepOffset &= keepOffset;
                _force |= forceUpdate;
            }
            else
            {
                _keepOffset = keepOffset;
                _force = forceUpdate;
            }
            _ask = Ask.Reload;
            return true;
        }

        /// <summary>A new walk of the visible range asked while busy. False when the view is idle.</summary>
        public bool DeferWalk()
        {
            if (!Busy) return false;
            if (_ask == Ask.None) _ask = Ask.Walk;
            return true;
        }

        /// <summary>Keeps a forced refresh for the walk that the content's next move starts.</summary>
        public void ForceNextWalk() => _forceNextWalk = true;

        /// <summary>Whether the walk starting now is forced by a refresh kept for it; it is used up.</summary>
        public bool TakeForcedWalk()
        {
            bool f = _forceNextWalk;
            _forceNextWalk = false;
            return f;
        }

        /// <summary>
        /// Ends a busy step. When it was the outermost one and ended normally, the requests noted meanwhile
        /// run in turn (each again as a busy step). A step that ended with an error drops them: the error
        /// ends the script call or event that led to them.
        /// </summary>
        public void Leave(TableView view, bool completed)
        {
            _depth--;
            if (_depth > 0 || _draining) return;
            if (!completed) { _ask = Ask.None; return; }
            _draining = true;
            try
            {
                while (_ask != Ask.None)
                {
                    var ask = _ask;
                    bool keep = _keepOffset, force = _force;
                    _ask = Ask.None;
                    if (ask == Ask.Reload) view.reloadData(keep, force);
                    else view.Rewalk();
                }
            }
            finally
            {
                _draining = false;
                _ask = Ask.None;
            }
        }
    }
}
