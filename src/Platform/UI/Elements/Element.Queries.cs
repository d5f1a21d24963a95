namespace Velk.Platform.UI;

// Every search runs in tree order over the element itself and all below it, widgets' inner parts included.
public partial class Element
{
    public Element? Find(string name) => Find<Element>(name);

    /// <summary>The first element of that type, with that name if one is given.</summary>
    public T? Find<T>(string? name = null) where T : Element => First<T>(name, null);

    public Element? FindByClass(string className) => First<Element>(null, className);

    public T? FindByClass<T>(string className) where T : Element => First<T>(null, className);

    public Element Get(string name) => Get<Element>(name);

    /// <exception cref="InvalidOperationException">There is no such element.</exception>
    public T Get<T>(string name) where T : Element =>
        Find<T>(name) ?? throw new InvalidOperationException($"There is no {typeof(T).Name} named \"{name}\" in {this}.");

    public List<Element> FindAll(string? className = null) => FindAll<Element>(className);

    /// <summary>A snapshot of the elements of that type, with that class if one is given.</summary>
    public List<T> FindAll<T>(string? className = null) where T : Element
    {
        var found = new List<T>();
        FindAll(found, className);
        return found;
    }

    /// <summary>Appends to a list that the caller keeps, for searches that repeat.</summary>
    public void FindAll<T>(List<T> found, string? className = null) where T : Element
    {
        if ((className is null || HasClass(className)) && this is T match)
            found.Add(match);
        foreach (var child in OwnChildren)
            child.FindAll(found, className);
    }

    /// <summary>This element or its nearest ancestor of that type, with that class if one is given.</summary>
    public T? Closest<T>(string? className = null) where T : Element =>
        this is T match && (className is null || HasClass(className)) ? match : Parent?.Closest<T>(className);

    /// <summary>Hooks the button of that name, which must exist, and returns it.</summary>
    public Button OnClick(string buttonName, Action action)
    {
        var button = Get<Button>(buttonName);
        button.Clicked += action;
        return button;
    }

    private T? First<T>(string? name, string? className) where T : Element
    {
        if ((name is null || Name == name) && (className is null || HasClass(className)) && this is T match)
            return match;
        foreach (var child in OwnChildren)
        {
            if (child.First<T>(name, className) is { } found)
                return found;
        }
        return null;
    }
}
