using Wavekeeper.Platform;

namespace Wavekeeper.Game;

/// <summary>Keeps the 9 : 16 layout: bars left and right on a wider screen, top and bottom on a taller one.</summary>
public sealed class CameraAdjust : Component
{
    private const float TargetRatio = 0.5625f;
    private int lastWidth, lastHeight;

    protected override void Start()
    {
        AdjustCamera();
        lastWidth = Scene.ScreenWidth;
        lastHeight = Scene.ScreenHeight;
    }

    // A desktop window can be resized: apply the same rule again from a full viewport.
    protected override void Update()
    {
        if (Scene.ScreenWidth == lastWidth && Scene.ScreenHeight == lastHeight) return;
        lastWidth = Scene.ScreenWidth;
        lastHeight = Scene.ScreenHeight;
        if (Scene.MainCamera != null) Scene.MainCamera.rect = ViewportRect.Full;
        AdjustCamera();
    }

    public void AdjustCamera()
    {
        var camera = Scene.MainCamera;
        if (camera == null) return;
        if (Scene.ScreenWidth <= 0 || Scene.ScreenHeight <= 0) return;
        float r = Scene.ScreenWidth / (float)Scene.ScreenHeight;
        if (r > TargetRatio)
        {
            float w = TargetRatio / r;
            camera.rect = new ViewportRect((1 - w) * 0.5f, 0, w, 1);
        }
        else if (r < TargetRatio)
        {
            float h = r / TargetRatio;
            camera.rect = new ViewportRect(0, (1 - h) * 0.5f, 1, h);
        }
    }
}
