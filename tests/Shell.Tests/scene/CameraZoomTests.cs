using CoreScripts;

namespace Lanternfolk.Shell.Tests.Scene;

[Collection(SceneCollection.Name)]
public sealed class CameraZoomTests : IDisposable
{
    private readonly SceneFixture _fx = new();

    public void Dispose()
    {
        foreach (var k in new[] { CameraDefaultZoom.CAMERQ_ZOOM_ANGLE, CameraDefaultZoom.CAMERQ_ZOOM_DISTANCE, CameraDefaultZoom.CAMERQ_ZOOM_ANGLE_Y })
            PlayerPrefs.DeleteKey(k);
        _fx.Dispose();
    }

    [Fact]
    public void Resetting_stores_the_defaults_under_their_keys_and_they_survive_a_reopened_store()
    {
        Input.multiTouchEnabled = false;
        var zoom = new GameObject("zoom").AddComponent<CameraDefaultZoom>();
        Assert.True(Input.multiTouchEnabled);
        _fx.Frame();
        zoom.cameraAngleDefault = 36f;
        zoom.cameraDistanceDefault = 15f;
        zoom.ameraLensRotationDefault = -40f;
        zoom.CameraResetDefault();
        PlayerPrefs.Save();
        PlayerPrefs.Close();

        Assert.Equal(36f, PlayerPrefs.GetFloat("CAMERQ_ZOOM_ANGLE"));
        Assert.Equal(15f, PlayerPrefs.GetFloat("CAMERQ_ZOOM_DISTANCE"));
        Assert.Equal(-40f, PlayerPrefs.GetFloat("CAMERQ_ZOOM_ANGLE_Y"));
    }

    [Fact]
    public void A_new_default_zoom_replaces_the_old_one()
    {
        var first = new GameObject("a").AddComponent<CameraDefaultZoom>();
        var second = new GameObject("b").AddComponent<CameraDefaultZoom>();
        _fx.Frame();
        Assert.True(first.IsDestroyed);
        Assert.Same(second, CameraDefaultZoom.instance);
        Assert.Equal((0.13f, 0.2f, 11f, 17f, 32f, 38f),
            (second.distanceRate, second.rotationRate, second.minDistance, second.maxDistance, second.minAngle, second.maxAngle));
    }

    [Fact]
    public void The_tuning_component_applies_its_values_once_per_request()
    {
        var tune = new GameObject("tune").AddComponent<CameraZoom>();
        _fx.Frame();
        Assert.False(tune.doZoom);
        tune.doZoom = true;
        _fx.Frame();
        Assert.False(tune.doZoom);
    }
}
