using System.Text;

namespace Shell.Boot;

public static class UrlUtil
{
    /// <summary>Joins the parts in order, adding "/" after each but the last unless the text so far ends with one.</summary>
    public static string Combineurl(params string[] parts)
    {
        var sb = new StringBuilder();
        for (var i = 0; i < parts.Length; i++)
        {
            sb.Append(parts[i]);
            if (i < parts.Length - 1 && (sb.Length == 0 || sb[^1] != '/')) sb.Append('/');
        }

        return sb.ToString();
    }
}
