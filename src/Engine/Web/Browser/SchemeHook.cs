namespace Engine;

/// <summary>The page side of the URL schemes, added to every document the view loads.</summary>
internal static class SchemeHook
{
    // The page side of the URL schemes: a click on a link of a registered scheme, and a call of
    // window.open or location.assign/replace with one, is sent to the binding instead of navigating.
    public const string BindingName = "__hallSchemeMessage";
    public const string Script = @"(() => {
  if (window.__hallSchemes) return;
  window.__hallSchemes = [];
  const wanted = u => { const m = /^([a-zA-Z][a-zA-Z0-9+.-]*):/.exec(String(u || '')); return !!m && window.__hallSchemes.includes(m[1].toLowerCase()); };
  const send = u => { try { window.__hallSchemeMessage(String(u)); } catch (e) {} };
  document.addEventListener('click', e => {
    const a = e.target && e.target.closest ? e.target.closest('a[href]') : null;
    if (a && wanted(a.getAttribute('href'))) { e.preventDefault(); e.stopPropagation(); send(a.getAttribute('href')); }
  }, true);
  const open = window.open;
  window.open = function (u, ...rest) { if (wanted(u)) { send(u); return null; } return open.call(window, u, ...rest); };
  for (const k of ['assign', 'replace']) {
    const f = Location.prototype[k];
    Location.prototype[k] = function (u) { if (wanted(u)) { send(u); return; } return f.call(this, u); };
  }
})();";
}
