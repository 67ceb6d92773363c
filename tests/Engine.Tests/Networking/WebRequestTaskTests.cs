using System.Collections;
using System.Text;
using Lanternfolk.Engine.Networking;

namespace Lanternfolk.Engine.Tests.Networking;

[Collection("Engine")]
public sealed class WebRequestTaskTests : IDisposable
{
    private readonly EngineHost _host = new();

    public void Dispose() => _host.Dispose();

    private sealed class Fetcher : MonoBehaviour
    {
        public string? text;
        public int startFrame, endFrame;

        public IEnumerator Fetch(string url)
        {
            using var req = EngineWebRequest.Get(url);
            startFrame = Time.frameCount;
            yield return req.SendWebRequest();
            endFrame = Time.frameCount;
            text = req.isDone ? req.text : "not done";
        }
    }

    [Fact]
    public void A_task_yielding_a_request_resumes_in_a_later_frame_with_the_answer()
    {
        using var server = new LoopbackHttpServer((_, s) => LoopbackHttpServer.WriteWhole(s, 200, "OK", Encoding.UTF8.GetBytes("hello")));
        _host.Step(0.016f);
        var f = new GameObject("fetcher").AddComponent<Fetcher>();
        f.StartCoroutine(f.Fetch(server.Url("/x")));
        for (int i = 0; i < 5000 && f.text is null; i++)
        {
            _host.Step(0.016f);
            Thread.Sleep(1);
        }
        Assert.Equal("hello", f.text);
        Assert.True(f.endFrame > f.startFrame);
    }
}
