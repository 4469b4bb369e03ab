namespace GloopWorks.Desktop;

/// <summary>
/// The source of an atlas that has nowhere to read its pages again from (a cold build whose cache is not kept,
/// an empty atlas): a page's bytes are there only while held, so they are never let go of before upload, and
/// asking for a page that is not held throws.
/// </summary>
internal sealed class NoPageSource : IPageSource
{
    public static NoPageSource Instance { get; } = new();

    private NoPageSource()
    {
    }

    public bool CanReread => false;

    public byte[] Read(int page) => throw NotHeld(page);

    public void ReadStrips(int page, int rows, Action<int, int, byte[]> strip) => throw NotHeld(page);

    /// <summary>Nothing to take out of use.</summary>
    public void Discard()
    {
    }

    private static InvalidOperationException NotHeld(int page) => new($"atlas page {page} is not held and cannot be read again");
}
