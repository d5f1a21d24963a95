/*
 * Keeps an element's classes, pseudo states and inline style, and turns them into its computed
 * style. A change to classes, states or Enabled only records how much work is due through
 * InvalidateStyle, which also flags the ancestors so that a pass from above can find the element.
 * Restyle is that pass: it matches rules, computes the style, hands it to Adopt and goes down only
 * where something is due. Adopt compares old and new to choose between layout, repaint and
 * nothing. Elements with listeners are collected in a list during the walk rather than called from
 * it.
 */
using System.Runtime.InteropServices;

namespace Velk.Platform.UI;

public partial class Element
{
    private readonly List<string> _classes = [];
    private InlineStyle? _inline;
    private RuleSet? _rules;
    private PseudoState _states;
    private StyleWork _styleWork = StyleWork.MatchSubtree;
    /// <summary>
    /// Invariant: when this is set on an element, it is set on the ancestors too, which lets
    /// InvalidateStyle stop climbing early.
    /// </summary>
    private bool _descendantNeedsStyle;
    private bool _isStyled;
    private Action? _styleChanged;

    // Learnt while matching, so that hovering restyles only what some selector cares about.
    private PseudoState _statesTestedForSelf;
    private PseudoState _statesTestedForDescendants;

    /// <summary>The resolved style or a custom property changed.</summary>
    public event Action? StyleChanged { add => Handlers.Add(ref _styleChanged, value); remove => _styleChanged -= value; }

    public InlineStyle Style => _inline ??= new InlineStyle(this);

    public ResolvedStyle Resolved => new(this);

    /// <summary>The style classes, separated by blanks. Setting it adds to them, so a widget keeps its own.</summary>
    public string Classes
    {
        get => string.Join(' ', _classes);
        init => AddClass(value);
    }

    /// <summary>The element's own resolved display. Setting it writes the inline display, which beats every class.</summary>
    public bool Displayed
    {
        get => Resolved.Display == Display.Flex;
        set => Style.Display = value ? Display.Flex : Display.None;
    }

    public bool DisplayedInHierarchy => Displayed && (Parent?.DisplayedInHierarchy ?? true);

    public bool Enabled
    {
        get;
        set
        {
            if (field == value)
                return;
            field = value;
            // Descendants take part in EnabledInHierarchy, so their :enabled and :disabled matches
            // can change as well.
            InvalidateStyle(StyleWork.MatchSubtree);
        }
    } = true;

    public bool EnabledInHierarchy => Enabled && (Parent?.EnabledInHierarchy ?? true);

    public bool IsHovered => (_states & PseudoState.Hover) != 0;

    internal ComputedStyle Computed { get; private set; } = ComputedStyle.Initial;
    internal Display? InlineDisplay => _inline?.Display;
    internal string[] TypeNames { get; }
    /// <summary>
    /// A view of the list's own storage, so no class may be added or removed while it is being
    /// walked.
    /// </summary>
    internal ReadOnlySpan<string> ClassSpan => CollectionsMarshal.AsSpan(_classes);
    internal ulong ClassMask { get; private set; }
    internal bool NeedsStyle => _styleWork != StyleWork.None || _descendantNeedsStyle;

    public bool HasClass(string name)
    {
        foreach (string own in ClassSpan)
        {
            if (own == name)
                return true;
        }
        return false;
    }

    /// <summary>Adds one class, or several separated by blanks.</summary>
    public void AddClass(string names)
    {
        if (!names.Contains(' '))
        {
            SetClass(names, true);
            return;
        }
        foreach (string name in names.Split(' '))
            SetClass(name, true);
    }

    public void RemoveClass(string name) => SetClass(name, false);

    /// <returns>Whether the class is now on.</returns>
    public bool ToggleClass(string name)
    {
        SetClass(name, !HasClass(name));
        // Asked again instead of assumed, because SetClass ignores an empty name.
        return HasClass(name);
    }

    public void SetClass(string name, bool on)
    {
        // Doubled blanks in AddClass give empty names, which end here.
        if (name.Length == 0 || HasClass(name) == on)
            return;
        if (on)
            _classes.Add(name);
        else
            _classes.Remove(name);

        // Rebuilt from the classes that remain: a bit of the removed class may also belong to
        // another one, so it can't just be cleared.
        ClassMask = 0;
        foreach (string own in ClassSpan)
            ClassMask |= Selector.ClassBit(own);
        // Without a panel the comparison is null == false, which is false, so the wider
        // MatchSubtree is chosen.
        InvalidateStyle(Panel?.Cascade.AffectsDescendants(name) == false ? StyleWork.Match : StyleWork.MatchSubtree);
    }

    internal void SetState(PseudoState state, bool on)
    {
        // The XOR leaves just the bits that flip; setting a state that is already on gives 0 and
        // invalidates nothing.
        var states = on ? _states | state : _states & ~state;
        InvalidateStates(states ^ _states);
        _states = states;
    }

    internal bool TestStates(PseudoState wanted, bool isSubject)
    {
        // Noted even if the test then fails, since a later change of that state could make it
        // succeed.
        if (isSubject)
            _statesTestedForSelf |= wanted;
        else
            _statesTestedForDescendants |= wanted;

        // Enabled and end-of-list states are worked out on demand and not stored in _states. A
        // hovered only child gains both FirstChild and LastChild here, so a wanted Hover and
        // FirstChild succeeds.
        var states = _states;
        if ((wanted & (PseudoState.Disabled | PseudoState.Enabled)) != 0)
            states |= EnabledInHierarchy ? PseudoState.Enabled : PseudoState.Disabled;
        if ((wanted & (PseudoState.FirstChild | PseudoState.LastChild)) != 0 && Parent is { _children: var siblings })
            states |= (siblings[0] == this ? PseudoState.FirstChild : 0) | (siblings[^1] == this ? PseudoState.LastChild : 0);
        return (states & wanted) == wanted;
    }

    internal void InvalidateStyle(StyleWork work)
    {
        // Work only ever rises until Restyle clears it, so a small request can't hide a larger
        // one.
        if (work > _styleWork)
            _styleWork = work;
        for (var above = Parent; above is { _descendantNeedsStyle: false }; above = above.Parent)
            above._descendantNeedsStyle = true;
    }

    /// <param name="changed">Collects the elements whose <see cref="StyleChanged"/> is due.</param>
    internal void Restyle(Cascade cascade, StyleContext inherited, StyleWork imposed, List<Element> changed)
    {
        // The parent's demand and the element's own are merged by taking the larger. The old
        // context and the descendant flag are read before they are overwritten.
        var work = _styleWork > imposed ? _styleWork : imposed;
        var context = Computed.Context;
        bool descend = _descendantNeedsStyle;
        (_styleWork, _descendantNeedsStyle) = (StyleWork.None, false);

        if (work >= StyleWork.Match || _rules is null)
            _rules = cascade.Match(this);
        if (work != StyleWork.None)
        {
            var fromSheets = cascade.Compute(_rules, inherited);
            if (Adopt(_inline?.Over(fromSheets, context) ?? fromSheets) && _styleChanged is not null)
                changed.Add(this);
        }

        // A full rematch goes on to the children; otherwise a changed context makes them recompute
        // with the rules they have. With neither, only children that need style themselves are
        // visited.
        var passedOn = work == StyleWork.MatchSubtree ? work : Computed.Context != context ? StyleWork.Compute : StyleWork.None;
        if (passedOn == StyleWork.None && !descend)
            return;
        foreach (var child in OwnChildren)
        {
            if (passedOn != StyleWork.None || child.NeedsStyle)
                child.Restyle(cascade, Computed.Context, passedOn, changed);
        }
    }

    internal void RaiseStyleChanged() => Handlers.Raise(_styleChanged);

    private void InvalidateStates(PseudoState changed = PseudoState.FirstChild | PseudoState.LastChild)
    {
        // Descendants are checked first because MatchSubtree also covers the element's own match.
        if ((changed & _statesTestedForDescendants) != 0)
            InvalidateStyle(StyleWork.MatchSubtree);
        else if ((changed & _statesTestedForSelf) != 0)
            InvalidateStyle(StyleWork.Match);
    }

    /// <returns>Whether anything differs from the style before.</returns>
    private bool Adopt(ComputedStyle style)
    {
        var before = Computed;
        // SetPanel clears _isStyled, so the first style in a panel counts as a change even if it
        // equals the old one, and is not animated.
        bool isFirst = !_isStyled;
        if (style == before && !isFirst)
            return false;
        (Computed, _isStyled) = (style, true);

        // Properties lie in three runs: layout, painted, text metrics. The first and last can
        // change sizes, so they ask for layout, the parent's too; the middle run only changes
        // looks.
        bool moves = isFirst || style.Differs(before, 0, ComputedStyle.FirstPainted)
            || style.Differs(before, ComputedStyle.FirstTextMetric, ComputedStyle.PropertyCount);
        bool looksDifferent = style.Differs(before, ComputedStyle.FirstPainted, ComputedStyle.FirstTextMetric)
            || style.Context.Variables != before.Context.Variables;
        if (moves)
        {
            InvalidateLayout();
            Parent?.InvalidateLayout();
        }
        // The new style has been adopted even here; only the follow-up work and the notification
        // are skipped.
        if (!moves && !looksDifferent)
            return false;
        Paint.FollowStyle(this, animate: !isFirst);
        Repaint();
        return true;
    }
}
