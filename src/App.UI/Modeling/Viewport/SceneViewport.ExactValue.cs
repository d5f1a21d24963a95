namespace Velk.App.UI;

// After a drag of vertices the value bubble stays; a tap on it opens a live card that corrects the amount.
public sealed partial class SceneViewport
{
    private LastExact? _lastExact;

    // Outlives the record above: what an open card has applied is recorded even if the selection or the object changes.
    private LastExact? _openExact;

    /// <summary>Forgets the last drag and hides its bubble.</summary>
    public void InvalidateExactValue(string reason)
    {
        if (_lastExact is not null)
        {
            ExactInvalidateReasonForTest = reason;
            ExactInvalidateCountForTest++;
        }
        _lastExact = null;
        _valueBubble.Hide();
    }

    public bool OpenExactValueCard()
    {
        if (_lastExact is not { } exact || !IsFreeToModel)
            return false;
        FreeCanvas();
        var spec = exact.BeginEditing();
        ParamCard.OpenLive(spec, ParamCardLogic.Defaults(spec), values => ApplyExact(exact, values), _ => CommitExact(exact));
        _openExact = ParamCardIsOpen ? exact : null;
        return ParamCardIsOpen;
    }

    private void ArmExactValue(LastExact exact)
    {
        _lastExact = exact;
        ShowBubble(exact.Kind, exact.Delta, exact.Amount);
    }

    private void ApplyExact(LastExact exact, float[] values)
    {
        if (!EnsureModelEditingAllowed())
            return;
        exact.Apply(values);
        RefreshDragPreview(exact.Target);
    }

    private void CommitExact(LastExact exact)
    {
        (_lastExact, _openExact) = (null, null);
        _valueBubble.Hide();
        exact.Target.MarkRenderDirty();
        if (exact.Correction is not var (cmd, message))
            return;
        StackFor(cmd.TargetGuid).Push(cmd);
        ShowCardResult(message);
    }
}
