/*
 * Starts the development API server for each test and posts form fields to it, signed by the
 * shell's own signature functions. Because the server checks what the client code produces, a
 * change to the signing on one side alone makes these tests fail. Post is the common path for both
 * the key list and the activation requests.
 */
using Lanternfolk.Shell.Core;
using Lanternfolk.Shell.Update;
using Lanternfolk.ContentServer;

namespace Lanternfolk.Shell.Tests.Update;

/// <summary>The development API server speaks the signatures the shell makes.</summary>
public sealed class ApiServerTests : IAsyncLifetime
{
    private ApiServer? _api;
    private readonly HttpClient _http = new();

    /// <summary>
    /// xUnit awaits this before each test, so the server is up and _api is set by the time Post
    /// uses it.
    /// </summary>
    public async Task InitializeAsync() =>
        _api = await ApiServer.StartAsync(new ApiServerOptions { AppKey = UpdateWorld.AppKey, ClientSecret = UpdateWorld.Secret, Keys = UpdateWorld.ServedKeys });

    public async Task DisposeAsync()
    {
        _http.Dispose();
        // The server stays null if starting it failed, and cleanup must still run then.
        if (_api is not null) await _api.DisposeAsync();
    }

    private async Task<string> Post(string path, params (string k, string v)[] fields)
    {
        using var reply = await _http.PostAsync(new Uri(_api!.BaseUri, path), new FormUrlEncodedContent(fields.Select(f => new KeyValuePair<string, string>(f.k, f.v))));
        return await reply.Content.ReadAsStringAsync();
    }

    [Theory]
    [InlineData(UpdateWorld.Secret, true)]
    [InlineData("other", false)]
    public async Task The_key_list_answers_only_a_request_signed_with_the_client_secret(string secret, bool answered)
    {
        string body = await Post("getKeyList", ("appkey", UpdateWorld.AppKey), ("sig", VersionMgr.KeySignature(secret, UpdateWorld.AppKey)));
        var reply = VersionKeysResponse.FromJson(body);
        Assert.NotNull(reply);
        // A wrong signature still gets a well-formed reply; the refusal shows as missing data.
        Assert.Equal(answered, reply!.data is not null);
        if (answered) Assert.Equal(UpdateWorld.ServedKeys, reply.data!.keys);
    }

    [Fact]
    public async Task Activation_confirms_a_signed_event_as_an_active_player_and_refuses_a_forged_one()
    {
        string sig = GameControl.Signature(UpdateWorld.Secret, "k", "ch", "dev", "sdk", 2);
        string ok = await Post("activation", ("appkey", "k"), ("channel", "ch"), ("device_id", "dev"), ("distinct_id", "sdk"), ("event_id", "2"), ("ext", ""), ("sig", sig));
        // The signature was made for event 2 and is sent with event 3, so it no longer matches the
        // fields. Only the first request may end up in the server's list of activations.
        string forged = await Post("activation", ("appkey", "k"), ("channel", "ch"), ("device_id", "dev"), ("distinct_id", "sdk"), ("event_id", "3"), ("ext", ""), ("sig", sig));
        Assert.Contains("\"code\":2001", ok);
        Assert.Contains("\"code\":4001", forged);
        Assert.Single(_api!.Activations);
    }
}
