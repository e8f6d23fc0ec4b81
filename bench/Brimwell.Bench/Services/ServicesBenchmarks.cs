/*
 * Measures two independent pieces of work with BenchmarkDotNet: reading a 25-entry JSON reply
 * through TolerantJson and decoding an 800x800 JPEG. Setup builds both inputs in memory
 * beforehand, so that neither benchmark includes making its input or any disk or network access.
 */
using System.Text;
using BenchmarkDotNet.Attributes;
using Brimwell.Platform.Imaging;
using Brimwell.Platform.Json;
using SkiaSharp;

namespace Brimwell.Bench.Services;

/// <summary>Tolerant reading of a typical paged reply, and decoding of a player-size cover.</summary>
[MemoryDiagnoser]
public class ServicesBenchmarks
{
    private string reply = "";
    private byte[] replyBytes = [];
    private byte[] jpeg = [];

    [GlobalSetup]
    public void Setup()
    {
        var sb = new StringBuilder("{\"status\":true,\"messages\":\"\",\"total\":120,\"page\":1,\"prev_page\":1,\"next_page\":2,\"total_page\":5,\"data\":[");
        for (int i = 0; i < 25; i++)
        {
            if (i > 0) sb.Append(',');
            // The value forms are mixed on purpose for the typed getters: c_id is a plain number,
            // s_id and free are quoted, and entry 3 has sort written as 3.0.
            sb.Append($"{{\"c_id\":{i + 100},\"s_id\":\"12\",\"title\":\"第{i + 1}課 春天來了\",\"image\":\"https://cdn.example.test/c/{i}.cover.png?v=2\",\"free\":\"true\",\"sort\":{i}.0}}");
        }
        reply = sb.Append("]}").ToString();
        replyBytes = Encoding.UTF8.GetBytes(reply);
        using var bitmap = new SKBitmap(800, 800);
        using (var canvas = new SKCanvas(bitmap))
        {
            canvas.Clear(SKColors.Beige);
            using var paint = new SKPaint { Color = SKColors.DarkGreen };
            for (int i = 0; i < 40; i++) canvas.DrawCircle(i * 20, 400 + i * 7 % 300, 30 + i, paint);
        }
        using var image = SKImage.FromBitmap(bitmap);
        jpeg = image.Encode(SKEncodedImageFormat.Jpeg, 85).ToArray();
    }

    [Benchmark]
    public int ReadPagedReply()
    {
        var o = TolerantJson.ParseObject(replyBytes);
        // Every value read goes into the returned sum, so the reads cannot be optimised away as
        // unused.
        int sum = o.GetInt("total_page") + (o.GetBool("status") ? 1 : 0);
        foreach (var c in o.GetArray("data").Objects())
            sum += c.GetInt("c_id") + c.GetInt("s_id") + c.GetText("title").Length + c.GetText("image").Length + (c.GetBool("free") ? 1 : 0) + c.GetInt("sort");
        return sum;
    }

    [Benchmark]
    public int DecodeCoverJpeg800()
    {
        // The texture is disposed within the measured call, so its release counts towards the
        // result and textures do not pile up between iterations.
        using var t = ImageDecoder.Decode(jpeg).Texture!;
        return t.Width;
    }
}
