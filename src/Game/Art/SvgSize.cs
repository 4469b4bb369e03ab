/*
 * Turns the root element of a sprite's SVG into a width, height and pivot. The path overload of
 * Read opens the file and passes it to the stream overload, which stops at the first element and
 * gives its raw attribute texts to FromRoot. FromRoot makes the decisions, with Length parsing
 * single values and Numbers parsing lists; both answer null for unusable text, and FromRoot falls
 * back or throws.
 */
using System.Globalization;
using System.Xml;

namespace GloopWorks.Game.Art;

/// <summary>
/// Size and pivot of a sprite SVG, read from its root element only. Width and Height are in SVG pixels
/// (100 px = 1 world unit); the pivot is in fractions of the size, measured from the left and from the bottom.
/// </summary>
public readonly record struct SvgSize(float Width, float Height, float PivotX, float PivotY)
{
    public const float PixelsPerUnit = 100f;

    public float WidthUnits => Width / PixelsPerUnit;

    public float HeightUnits => Height / PixelsPerUnit;

    /// <summary>
    /// Ignoring the DTD lets a file with a DOCTYPE through, where the default settings would throw.
    /// CloseInput means that disposing the reader also closes the stream a caller passed in.
    /// </summary>
    private static readonly XmlReaderSettings ReaderSettings = new()
    {
        DtdProcessing = DtdProcessing.Ignore,
        XmlResolver = null,
        IgnoreComments = true,
        IgnoreWhitespace = true,
        IgnoreProcessingInstructions = true,
        CloseInput = true,
    };

    /// <summary>Reads the root &lt;svg&gt; element of the file. Throws <see cref="FormatException"/> when it has no usable size.</summary>
    public static SvgSize Read(string path)
    {
        try
        {
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 4096, FileOptions.SequentialScan);
            return Read(stream);
        }
        catch (XmlException e)
        {
            // XmlException is not a FormatException, so without this conversion malformed XML
            // would escape the filter in SpriteCatalog.TryReadSize.
            throw new FormatException($"{path}: {e.Message}", e);
        }
        catch (FormatException e)
        {
            throw new FormatException($"{path}: {e.Message}", e);
        }
    }

    public static SvgSize Read(Stream stream)
    {
        using var reader = XmlReader.Create(stream, ReaderSettings);
        while (reader.Read())
        {
            if (reader.NodeType != XmlNodeType.Element)
                continue;
            if (reader.LocalName != "svg")
                throw new FormatException($"the root element is <{reader.LocalName}>, not <svg>");
            return FromRoot(reader.GetAttribute("width"), reader.GetAttribute("height"),
                reader.GetAttribute("viewBox"), reader.GetAttribute("data-pivot"));
        }
        throw new FormatException("no root element");
    }

    internal static SvgSize FromRoot(string? width, string? height, string? viewBox, string? pivot)
    {
        float? w = Length(width), h = Length(height);
        if (w is null || h is null)
        {
            // Each side falls back on its own: width "50%", height "40" and viewBox "0 0 120 80"
            // give 120 by 40.
            var box = Numbers(viewBox);
            if (box is { Length: 4 })
            {
                w ??= box[2];
                h ??= box[3];
            }
        }
        // The "not > 0" pattern also catches null and NaN, so Value is read only when both sides
        // exist; infinity needs the separate test.
        if (w is not > 0 || h is not > 0 || !float.IsFinite(w.Value) || !float.IsFinite(h.Value))
            throw new FormatException($"no usable width/height (width='{width}', height='{height}', viewBox='{viewBox}')");

        // A missing or blank pivot means the centre, while a malformed one throws.
        float px = 0.5f, py = 0.5f;
        if (!string.IsNullOrWhiteSpace(pivot))
        {
            var p = Numbers(pivot);
            if (p is not { Length: 2 })
                throw new FormatException($"data-pivot must be two numbers, not '{pivot}'");
            (px, py) = (p[0], p[1]);
        }
        return new SvgSize(w.Value, h.Value, px, py);
    }

    // "120", "120px", "120.5" are lengths in SVG pixels; other units and percentages fall back to the viewBox.
    private static float? Length(string? text)
    {
        if (string.IsNullOrWhiteSpace(text))
            return null;
        var t = text.Trim();
        if (t.EndsWith("px", StringComparison.Ordinal))
            t = t[..^2].TrimEnd();
        // The invariant culture keeps "120.5" the same on every machine; "50%" or "10mm" fails to
        // parse and gives null.
        return float.TryParse(t, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) ? v : null;
    }

    private static float[]? Numbers(string? text)
    {
        if (string.IsNullOrWhiteSpace(text))
            return null;
        var parts = text.Split([' ', ',', '\t', '\n', '\r'], StringSplitOptions.RemoveEmptyEntries);
        var result = new float[parts.Length];
        for (var i = 0; i < parts.Length; i++)
        {
            // One bad or non-finite entry rejects the whole list, so later numbers never shift
            // into the wrong place.
            if (!float.TryParse(parts[i], NumberStyles.Float, CultureInfo.InvariantCulture, out result[i]) || !float.IsFinite(result[i]))
                return null;
        }
        return result;
    }
}
