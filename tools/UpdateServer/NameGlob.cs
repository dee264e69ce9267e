/*
 * Translates a glob once, in the constructor, into an anchored regular expression that Matches
 * runs against each name; characters other than the wildcards are escaped and match themselves.
 */
using System.Text;
using System.Text.RegularExpressions;

namespace Zarvik.UpdateServer;

/// <summary>A glob over a whole file name with "/" separators: "*" and "?" stay within one folder level,
/// "**" spans levels ("**/x" matches "x" too).</summary>
public sealed class NameGlob
{
    readonly Regex m_Regex;

    public NameGlob(string pattern)
    {
        Pattern = pattern;
        var re = new StringBuilder("^");
        for (int i = 0; i < pattern.Length; i++)
        {
            if (pattern[i] == '*' && i + 1 < pattern.Length && pattern[i + 1] == '*')
            {
                i++;
                bool slash = i + 1 < pattern.Length && pattern[i + 1] == '/';
                if (slash) i++;
                re.Append(slash ? "(?:.*/)?" : ".*");
            }
            else if (pattern[i] == '*') re.Append("[^/]*");
            else if (pattern[i] == '?') re.Append("[^/]");
            else re.Append(Regex.Escape(pattern[i].ToString()));
        }
        m_Regex = new Regex(re.Append('$').ToString(), RegexOptions.CultureInvariant | RegexOptions.Singleline);
    }

    public string Pattern { get; }

    public bool Matches(string name) => m_Regex.IsMatch(name);
}
