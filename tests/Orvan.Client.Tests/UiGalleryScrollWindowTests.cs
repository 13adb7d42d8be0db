using Orvan.Engine;
using static Orvan.Client.Tests.WindowShots;
using G = Orvan.Client.UiGallery;

namespace Orvan.Client.Tests;

/// <summary>One run of the gallery's scroll page that saves its fifth frame, shared by the checks of it.</summary>
public sealed class UiGalleryScrollRun() : GalleryPageRun(G.ScrollPage, 5);

/// <summary>The gallery's scroll page in a real window (under Xvfb when there is no display): what its lists show at rest.</summary>
public sealed class UiGalleryScrollWindowTests(UiGalleryScrollRun run) : IClassFixture<UiGalleryScrollRun>
{
    // A UI point (centre origin, y up) as a pixel of the 750 × 1334 frame (top-left origin, y down).
    private static (int X, int Y) Pixel(float x, float y) => (375 + (int)x, 667 - (int)y);

    private static int[] Bytes(ColorF c) => [ToByte(c.R), ToByte(c.G), ToByte(c.B)];

    public static TheoryData<string, int, int, int, int, int> Samples
    {
        get
        {
            int[] clear = ClearBytes();
            var data = new TheoryData<string, int, int, int, int, int>();
            void Add(string what, (int X, int Y) at, int[] rgb) => data.Add(what, at.X, at.Y, rgb[0], rgb[1], rgb[2]);

            // The list's first cell centre is half a pitch in from the view's top-left corner; cells 90 apart, 4 a row.
            float left = G.ListAt.X - G.ListWidth / 2f + G.ListPitch / 2f, top = G.ListAt.Y + G.ListHeight / 2f - G.ListPitch / 2f;
            Add("list, first cell", Pixel(left, top), Bytes(G.CellColor(0)));
            Add("list, second cell", Pixel(left + G.ListPitch, top), Bytes(G.CellColor(1)));
            Add("list, fourth row's last cell", Pixel(left + 3 * G.ListPitch, top - 3 * G.ListPitch), Bytes(G.CellColor(15)));
            // Row 8 straddles the view's bottom edge: its top shows, the rest is clipped, and row 9 is gone.
            float bottom = G.ListAt.Y - G.ListHeight / 2f;
            Add("list, row 8 just inside the view", Pixel(left, bottom + 5), Bytes(G.CellColor(28)));
            Add("list, row 8 below the view", Pixel(left, bottom - 20), clear);
            Add("list, row 9 below the view", Pixel(left, top - 9 * G.ListPitch), clear);
            // The thumb is at the top of the track (the list is at its start), the track shows below it.
            Add("scroll bar thumb at the top", Pixel(G.ListBarAt.X, G.ListBarAt.Y + G.ListHeight / 2f - 10), Bytes(G.ThumbColor));
            Add("scroll bar track", Pixel(G.ListBarAt.X, G.ListBarAt.Y), Bytes(G.TrackColor));
            // The row centres its first item: nothing left of it in the view, the second item to its right.
            Add("carousel, centred first item", Pixel(G.CarouselAt.X, G.CarouselAt.Y), Bytes(G.CellColor(0)));
            Add("carousel, empty left of it", Pixel(G.CarouselAt.X - G.CarouselWidth / 2f + 10, G.CarouselAt.Y), clear);
            Add("carousel, second item", Pixel(G.CarouselAt.X + G.CarouselPitch, G.CarouselAt.Y), Bytes(G.CellColor(1)));
            // The endless list's rows take the colours of the list indices they stand for, from the top.
            float rowsTop = G.EndlessAt.Y + G.EndlessHeight / 2f - G.EndlessPitch / 2f, rowsLeft = G.EndlessAt.X - G.EndlessWidth / 2f + 20;
            Add("endless list, row 0", Pixel(rowsLeft, rowsTop), Bytes(G.CellColor(0)));
            Add("endless list, row 1", Pixel(rowsLeft, rowsTop - G.EndlessPitch), Bytes(G.CellColor(1)));
            Add("endless list, row 4", Pixel(rowsLeft, rowsTop - 4 * G.EndlessPitch), Bytes(G.CellColor(4)));
            Add("endless list, below its view", Pixel(rowsLeft, G.EndlessAt.Y - G.EndlessHeight / 2f - 10), clear);
            return data;
        }
    }

    [Theory]
    [MemberData(nameof(Samples))]
    public void The_scroll_page_draws_its_lists_clipped_to_their_views(string what, int x, int y, int r, int g, int b)
    {
        AssertPixel(run.Image(), x, y, r, g, b, what);
    }
}
