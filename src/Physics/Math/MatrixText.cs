using System.Text;

namespace Qor_EngineUtilities;

/// <summary>The text form shared by the matrix types: "[a, b; c, d]", row by row.</summary>
internal static class MatrixText
{
    public static string Format(int columns, params ReadOnlySpan<Fix64> elements)
    {
        var text = new StringBuilder("[");
        for (int i = 0; i < elements.Length; i++)
        {
            if (i > 0)
                text.Append(i % columns == 0 ? "; " : ", ");
            text.Append(elements[i].ToString());
        }
        return text.Append(']').ToString();
    }
}
