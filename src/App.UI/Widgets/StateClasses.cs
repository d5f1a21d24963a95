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
    }
}
