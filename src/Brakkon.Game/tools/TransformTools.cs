using Brakkon.Engine;

namespace KorvatTools;

/// <summary>
/// Finds components below or above a transform by a name query: <c>[~]name[clause]</c>, where "~" asks for a
/// substring match, an empty name matches any name, and the clause is ":parent&lt;" / ":p&lt;" (a proper ancestor must
/// match the rest) or ":child&lt;" / ":c&lt;" (a proper descendant must match the rest). The rest is a whole query
/// again, so clauses chain: <c>~Door:c&lt;Handle:p&lt;Left</c>. The origin itself never matches.
/// Inactive objects are searched too.
/// </summary>
public static class TransformTools
{
    private const string ParseFailureFormat =
        "EXCEPTION:{0}\nTransfromTools has failed to continue at\nName: ({1})\nChild Name: ({2})\nParent Name: ({3})";

    private static readonly System.Text.CompositeFormat s_parseFailure = System.Text.CompositeFormat.Parse(ParseFailureFormat);

    private static readonly string[] s_markers = [":parent<", ":child<", ":p<", ":c<"];

    /// <summary>The first match on <paramref name="origin"/>'s descendants, each object before its children.</summary>
    public static T? GetChild<T>(Transform origin, string query = "")
        where T : class
    {
        if (!origin)
        {
            return null;
        }

        var q = NameQuery.Parse(query);
        foreach (var c in origin.GetComponentsInChildren<T>(true))
        {
            if (Matches(c, origin, q))
            {
                return c;
            }
        }

        return null;
    }

    /// <summary>Every match below <paramref name="origin"/>, in the order of <see cref="GetChild{T}"/>.</summary>
    public static List<T> GetChildren<T>(Transform origin, string query = "")
        where T : class
    {
        var result = new List<T>();
        if (!origin)
        {
            return result;
        }

        var q = NameQuery.Parse(query);
        foreach (var c in origin.GetComponentsInChildren<T>(true))
        {
            if (Matches(c, origin, q))
            {
                result.Add(c);
            }
        }

        return result;
    }

    /// <summary>The nearest match among <paramref name="origin"/>'s ancestors.</summary>
    public static T? GetParent<T>(Transform origin, string query = "")
        where T : class
    {
        if (!origin)
        {
            return null;
        }

        var q = NameQuery.Parse(query);
        var found = new List<T>();
        for (var t = origin.parent; t is not null; t = t.parent)
        {
            t.gameObject.GetComponents(found);
            foreach (var c in found)
            {
                if (Matches(c, origin, q))
                {
                    return c;
                }
            }
        }

        return null;
    }

    /// <summary>Every match among <paramref name="origin"/>'s ancestors, nearest first.</summary>
    public static List<T> GetParents<T>(Transform origin, string query = "")
        where T : class
    {
        var result = new List<T>();
        if (!origin)
        {
            return result;
        }

        var q = NameQuery.Parse(query);
        var found = new List<T>();
        for (var t = origin.parent; t is not null; t = t.parent)
        {
            t.gameObject.GetComponents(found);
            foreach (var c in found)
            {
                if (Matches(c, origin, q))
                {
                    result.Add(c);
                }
            }
        }

        return result;
    }

    private static bool Matches<T>(T candidate, Transform origin, in NameQuery q)
        where T : class
    {
        var c = (Component)(object)candidate;
        var go = c.gameObject;
        if (q.name.Length > 0)
        {
            var matched = q.contains
                ? go.name.Contains(q.name, StringComparison.Ordinal)
                : string.Equals(go.name, q.name, StringComparison.Ordinal);
            if (!matched)
            {
                return false;
            }
        }

        if (ReferenceEquals(go, origin.gameObject))
        {
            return false;
        }

        if (q.parentName.Length > 0 && GetParent<Transform>(go.transform, q.parentName) is null)
        {
            return false;
        }

        return q.childName.Length == 0 || GetChild<Transform>(go.transform, q.childName) is not null;
    }

    /// <summary>The parsed form of a query; the clause's name is itself a whole query.</summary>
    internal readonly struct NameQuery
    {
        public readonly string name;
        public readonly bool contains;
        public readonly string parentName;
        public readonly string childName;

        public NameQuery(string name, bool contains, string parentName, string childName)
        {
            this.name = name;
            this.contains = contains;
            this.parentName = parentName;
            this.childName = childName;
        }

        public static NameQuery Parse(string? query)
        {
            query ??= "";
            var name = query;
            var contains = false;
            var parentName = "";
            var childName = "";
            try
            {
                var (at, marker) = FirstMarker(query);
                var head = at < 0 ? query : query[..at];
                contains = head.StartsWith('~');
                name = head.Replace("~", "", StringComparison.Ordinal);
                if (at >= 0)
                {
                    // The rest starts right after the head (every "~" of the head counted, not just a leading one).
                    var rest = query[(at + marker!.Length)..];
                    if (marker is ":parent<" or ":p<")
                    {
                        parentName = rest;
                    }
                    else
                    {
                        childName = rest;
                    }
                }

                return new NameQuery(name, contains, parentName, childName);
            }
            catch (Exception ex)
            {
                Log.Error(string.Format(
                    System.Globalization.CultureInfo.InvariantCulture, s_parseFailure, ex.Message, query, childName, parentName));
                return new NameQuery(query, false, "", "");
            }
        }

        // At one position the long markers win over the short ones.
        private static (int At, string? Marker) FirstMarker(string query)
        {
            for (var i = query.IndexOf(':', StringComparison.Ordinal); i >= 0; i = query.IndexOf(':', i + 1))
            {
                foreach (var m in s_markers)
                {
                    if (query.AsSpan(i).StartsWith(m, StringComparison.Ordinal))
                    {
                        return (i, m);
                    }
                }
            }

            return (-1, null);
        }
    }
}
