using Xunit;

namespace Snapfruit.Tests;

/// <summary>The window shapes every framing test is held to: portrait phones and tablets, and landscape windows (the desktop's usual sizes and an ultra-wide one).</summary>
internal static class WindowShapes
{
    public static TheoryData<int, int> Ten => new()
    {
        { 1536, 2048 },
        { 1080, 1920 },
        { 1125, 2436 },
        { 540, 960 },
        { 960, 540 },
        { 1280, 720 },
        { 1920, 1080 },
        { 1024, 768 },
        { 2560, 1080 },
        { 800, 800 },
    };
}
