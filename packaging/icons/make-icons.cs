#:package Svg.Skia@5.2.3
#:package SkiaSharp@4.155.0
#:package SkiaSharp.NativeAssets.Linux.NoDependencies@4.155.0
#:property PublishAot=false

// Makes the program icons of the Windows and macOS builds from the game's icon (packaging/gloopworks.svg):
//   gloopworks.ico   16 to 256 px, for the Windows program and its window
//   gloopworks.icns  16 to 1024 px, for the macOS application bundle
// Both hold PNG images, which every Windows since Vista and every macOS since 10.7 reads.
// Run it again after changing the SVG:  dotnet run packaging/icons/make-icons.cs
using System.Buffers.Binary;
using SkiaSharp;
using Svg.Skia;

var here = FolderOfThisFile();
var svgPath = Path.Combine(here, "..", "gloopworks.svg");
using var svg = SKSvg.CreateFromFile(svgPath);
var picture = svg.Picture ?? throw new InvalidDataException($"{svgPath} has no picture");

byte[] Png(int size)
{
    using var surface = SKSurface.Create(new SKImageInfo(size, size, SKColorType.Rgba8888, SKAlphaType.Premul));
    var canvas = surface.Canvas;
    canvas.Clear(SKColors.Transparent);
    canvas.Scale(size / picture.CullRect.Width, size / picture.CullRect.Height);
    canvas.DrawPicture(picture);
    using var image = surface.Snapshot();
    using var data = image.Encode(SKEncodedImageFormat.Png, 100);
    return data.ToArray();
}

// .ico: a directory of entries, each pointing at its PNG (a size of 256 is written as 0).
int[] icoSizes = [16, 24, 32, 48, 64, 128, 256];
var icoImages = icoSizes.Select(Png).ToArray();
using (var ico = new BinaryWriter(File.Create(Path.Combine(here, "gloopworks.ico"))))
{
    ico.Write((ushort)0);
    ico.Write((ushort)1);
    ico.Write((ushort)icoSizes.Length);
    var offset = 6 + 16 * icoSizes.Length;
    for (var i = 0; i < icoSizes.Length; i++)
    {
        ico.Write((byte)(icoSizes[i] % 256));
        ico.Write((byte)(icoSizes[i] % 256));
        ico.Write((byte)0);      // no palette
        ico.Write((byte)0);
        ico.Write((ushort)1);    // colour planes
        ico.Write((ushort)32);   // bits per pixel
        ico.Write(icoImages[i].Length);
        ico.Write(offset);
        offset += icoImages[i].Length;
    }
    foreach (var image in icoImages)
        ico.Write(image);
}

// .icns: "icns" and the file's length, then each image as its type, its length and its PNG (all big-endian).
(string Type, int Size)[] icnsImages =
[
    ("icp4", 16), ("icp5", 32), ("ic07", 128), ("ic08", 256), ("ic09", 512),
    ("ic11", 32), ("ic12", 64), ("ic13", 256), ("ic14", 512), ("ic10", 1024),
];
var entries = icnsImages.Select(e => (e.Type, Png: Png(e.Size))).ToArray();
using (var icns = File.Create(Path.Combine(here, "gloopworks.icns")))
{
    var length = 8 + entries.Sum(e => 8 + e.Png.Length);
    Span<byte> header = stackalloc byte[8];
    "icns"u8.CopyTo(header);
    BinaryPrimitives.WriteInt32BigEndian(header[4..], length);
    icns.Write(header);
    foreach (var (type, png) in entries)
    {
        System.Text.Encoding.ASCII.GetBytes(type, header);
        BinaryPrimitives.WriteInt32BigEndian(header[4..], 8 + png.Length);
        icns.Write(header);
        icns.Write(png);
    }
}
static string FolderOfThisFile([System.Runtime.CompilerServices.CallerFilePath] string path = "") => Path.GetDirectoryName(path)!;

Console.WriteLine($"wrote {Path.Combine(here, "gloopworks.ico")} and {Path.Combine(here, "gloopworks.icns")}");
