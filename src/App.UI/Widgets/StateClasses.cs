using Velk.Platform.UI;

namespace Velk.App.UI;

/// <summary>The states that the studio's style sheets know as classes.</summary>
public static class StateClasses
{
    private const string HiddenClass = "ui-hidden";

    extension(Element element)
    {
        /// <summary>Hidden by class. Unlike <see cref="Element.Displayed"/>, it reads back before the next UI update.</summary>
        public bool Hidden
        {
            get => element.HasClass(HiddenClass);
            set => element.SetClass(HiddenClass, value);
        }

        /// <summary>Shows a button as the chosen one of its group, or as switched on.</summary>
        public void MarkActive(bool active) => element.SetClass("k-btn--active", active);

        /// <summary>Enabled exactly when there is no reason against it; disabled, its tooltip says why after what it does.</summary>
        public void OfferUnless(string? reason, string use)
        {
            element.Enabled = reason is null;
            element.Tooltip = WithReason(use, reason);
        }
    }

    /// <summary>What a control does, followed by why it is off when it is.</summary>
    public static string WithReason(string use, string? reason) => reason is null ? use : $"{use}（{reason}）";
}
