using Raylib_cs;

namespace Pindle.Backend;

public sealed partial class RaylibRenderer
{
    /// <summary>
    /// After a camera's scene: the batches whose material shows through what covers it, then those on top, in the
    /// draw list's order, with no depth test (so they write no depth either).
    /// </summary>
    private void DrawOverlays(Pindle.Platform.Render.DrawList drawList)
    {
        bool any = false;
        foreach (var batch in drawList.Batches)
        {
            if (!batch.IsOverlay) continue;
            if (!any)
            {
                Rlgl.DrawRenderBatchActive();
                Rlgl.DisableDepthTest();
                any = true;
            }
            DrawBatch(batch, large: false);
        }
        if (any) Rlgl.EnableDepthTest();
    }
}
