using System.Runtime.InteropServices;
using Raylib_cs;

namespace Vornel.Platform.Raylib;

/// <summary>
/// Counts the batches raylib sends to the graphics driver in a frame. raylib gathers drawing calls into a batch and
/// starts a new draw call in it at every change of texture or primitive; a full batch is drawn at once and begun again.
/// The counter gives raylib a batch of its own, the size of raylib's default one, so it can read how many draw calls
/// the batch holds after each drawing call.
/// </summary>
sealed unsafe class DrawCallCounter : IDisposable
{
    // raylib's default batch on the desktop: one vertex buffer of 8192 quads.
    const int BufferElements = 8192;

    RenderBatch* batch;
    int counted;
    int lastCounter;
    int lastVertices;

    public DrawCallCounter()
    {
        batch = (RenderBatch*)NativeMemory.Alloc((nuint)sizeof(RenderBatch));
        *batch = Rlgl.LoadRenderBatch(1, BufferElements);
        Rlgl.SetRenderBatchActive(batch);
        Begin();
    }

    /// <summary>Starts a frame's count.</summary>
    public void Begin()
    {
        counted = 0;
        lastCounter = batch->DrawCounter;
        lastVertices = batch->Draws[lastCounter - 1].VertexCount;
    }

    /// <summary>Called after each drawing call: notices a batch drawn in between (its count fell back).</summary>
    public void Observe()
    {
        int now = batch->DrawCounter;
        int vertices = batch->Draws[now - 1].VertexCount;
        if (now < lastCounter || (now == lastCounter && vertices < lastVertices))
            counted += lastCounter;
        lastCounter = now;
        lastVertices = vertices;
    }

    /// <summary>The draw calls of the frame so far; the present draws them.</summary>
    public int End() => counted + lastCounter - (lastVertices == 0 ? 1 : 0);

    public void Dispose()
    {
        if (batch == null)
            return;
        Rlgl.SetRenderBatchActive(null);
        Rlgl.UnloadRenderBatch(*batch);
        NativeMemory.Free(batch);
        batch = null;
    }
}
