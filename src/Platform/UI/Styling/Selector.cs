/*
 * Parses selector text into a chain of compounds and tests elements against it. Parse reads left
 * to right and returns the rightmost compound, the one for the styled element itself, with
 * Ancestor leading left. Matches tests that compound first, then climbs the element's parents to
 * satisfy the rest. Specificity builds up along the chain, so the returned compound holds the
 * total.
 */
using System.Text.RegularExpressions;

namespace Velk.Platform.UI;

/// <summary>One compound of a selector, linked leftwards to the compounds that its ancestors must match.</summary>
internal sealed partial class Selector
{
    /// <summary>
    /// Packs the three levels of specificity into one int, with a type counting 1: "#a .b c" is
    /// 65536 + 256 + 1 = 65793. A level outranks the one below while that has fewer than 256 parts.
    /// </summary>
    private const int NameWeight = 1 << 16;
    private const int ClassWeight = 1 << 8;

    /// <summary>
    /// The union of ClassBit over Classes, kept in step by Add.
    /// </summary>
    private ulong _classMask;
    private PseudoState _states;
    private bool _ancestorIsParent;

    public string? Type { get; private set; }
    public string? Name { get; private set; }
    public List<string> Classes { get; } = [];
    public List<Selector> Negations { get; } = [];
    public Selector? Ancestor { get; private set; }
    public int Specificity { get; private set; }

    /// <exception cref="FormatException">The selector uses syntax that is not supported.</exception>
    public static Selector Parse(string text)
    {
        var current = new Selector();
        foreach (Match token in Tokens().Matches(text.Trim()))
        {
            if (token.Groups["combinator"].Success)
            {
                bool parent = token.Value.Contains('>');
                // The finished compound becomes the ancestor of a new one, which starts from its
                // specificity so that the sum carries on.
                current = new Selector { Ancestor = current, _ancestorIsParent = parent, Specificity = current.Specificity };
            }
            else
            {
                current.Add(token.Value);
            }
        }
        return current;
    }

    /// <summary>
    /// The shift uses only the low six bits of the hash, so classes can share a bit. A missing bit
    /// proves a class absent, but a set one still needs HasClass. String hashes differ between
    /// runs, so masks are good only within one process.
    /// </summary>
    public static ulong ClassBit(string name) => 1UL << name.GetHashCode();

    public bool Matches(Element element, bool isSubject = true)
    {
        if (!MatchesCompound(element, isSubject))
            return false;
        if (Ancestor is null)
            return true;
        // After ">" only the direct parent is tried. Otherwise the climb goes on past an ancestor
        // whose own ancestors fail, since one higher up may still satisfy the whole chain.
        for (var above = element.Parent; above is not null; above = _ancestorIsParent ? null : above.Parent)
        {
            if (Ancestor.Matches(above, isSubject: false))
                return true;
        }
        return false;
    }

    private bool MatchesCompound(Element element, bool isSubject)
    {
        // The mask test comes first because it can turn an element away without comparing any
        // class names.
        if ((element.ClassMask & _classMask) != _classMask || (Name is not null && Name != element.Name))
            return false;
        if (Type is not null && Array.IndexOf(element.TypeNames, Type) < 0)
            return false;
        foreach (string name in Classes)
        {
            if (!element.HasClass(name))
                return false;
        }
        foreach (var negation in Negations)
        {
            if (negation.MatchesCompound(element, isSubject))
                return false;
        }
        return _states == PseudoState.None || element.TestStates(_states, isSubject);
    }

    private void Add(string token)
    {
        if (token.StartsWith(":not(", StringComparison.Ordinal))
        {
            // The argument is parsed as a selector of its own and its weight is added, so
            // ":not(.a)" counts 256, the same as ".a".
            Negations.Add(Parse(token[":not(".Length..^1]));
            Specificity += Negations[^1].Specificity;
        }
        else if (token.Length > 1 && token[0] == '.')
        {
            Classes.Add(token[1..]);
            _classMask |= ClassBit(token[1..]);
            Specificity += ClassWeight;
        }
        else if (token.Length > 1 && token[0] == '#')
        {
            Name = token[1..];
            Specificity += NameWeight;
        }
        else if (token[0] == ':' && Enum.TryParse(token[1..].Replace("-", ""), ignoreCase: true, out PseudoState state))
        {
            _states |= state;
            Specificity += ClassWeight;
        }
        else if (char.IsLetter(token[0]))
        {
            Type = token;
            Specificity++;
        }
        else if (token != "*")
        {
            throw new FormatException($"\"{token}\" is not supported in a selector");
        }
    }

    /// <summary>
    /// Order matters: ":not(...)" must precede the plain name pattern, which would take only
    /// ":not". The final "." catches stray characters such as "+" or "[", so that Add rejects them
    /// instead of the matcher skipping them.
    /// </summary>
    [GeneratedRegex(@"(?<combinator>\s*>\s*|\s+)|:not\([^)]+\)|[.#:]?[\w-]+|.")]
    private static partial Regex Tokens();
}
