using System.Runtime.InteropServices;

namespace Stampwell.Engine.Rendering;

/// <summary>
/// A clear of the bound target's colour limited to a rectangle, which the graphics library's own clear
/// does not do (it clears the whole target whatever its scissor box). The device's state is as before
/// afterwards: the scissor test and box, the clear colour and the colour write mask.
/// </summary>
internal static class ScissoredClear
{
    const uint GL_SCISSOR_TEST = 0x0C11, GL_SCISSOR_BOX = 0x0C10, GL_COLOR_CLEAR_VALUE = 0x0C22, GL_COLOR_WRITEMASK = 0x0C23, GL_COLOR_BUFFER_BIT = 0x4000;

    [DllImport("libGL.so.1")] static extern void glEnable(uint cap);
    [DllImport("libGL.so.1")] static extern void glDisable(uint cap);
    [DllImport("libGL.so.1")] static extern byte glIsEnabled(uint cap);
    [DllImport("libGL.so.1")] static extern unsafe void glGetIntegerv(uint name, int* values);
    [DllImport("libGL.so.1")] static extern unsafe void glGetFloatv(uint name, float* values);
    [DllImport("libGL.so.1")] static extern unsafe void glGetBooleanv(uint name, byte* values);
    [DllImport("libGL.so.1")] static extern void glScissor(int x, int y, int width, int height);
    [DllImport("libGL.so.1")] static extern void glClearColor(float r, float g, float b, float a);
    [DllImport("libGL.so.1")] static extern void glColorMask(byte r, byte g, byte b, byte a);
    [DllImport("libGL.so.1")] static extern void glClear(uint mask);

    static bool? available;

    /// <summary>Whether the clear can be had here (the graphics library's entry points are reachable); asked once.</summary>
    public static bool Available
    {
        get
        {
            if (available is { } a) return a;
            try { glIsEnabled(GL_SCISSOR_TEST); available = true; }
            catch (DllNotFoundException) { available = false; }
            catch (EntryPointNotFoundException) { available = false; }
            return available.Value;
        }
    }

    /// <summary>Clears the colour of <paramref name="rect"/> (in the bound target's rows, as the device passes them on) to <paramref name="color"/>.</summary>
    public static unsafe void Colour(Microsoft.Xna.Framework.Rectangle rect, System.Numerics.Vector4 color)
    {
        bool on = glIsEnabled(GL_SCISSOR_TEST) != 0;
        int* box = stackalloc int[4];
        float* was = stackalloc float[4];
        byte* mask = stackalloc byte[4];
        glGetIntegerv(GL_SCISSOR_BOX, box);
        glGetFloatv(GL_COLOR_CLEAR_VALUE, was);
        glGetBooleanv(GL_COLOR_WRITEMASK, mask);
        glEnable(GL_SCISSOR_TEST);
        glScissor(rect.X, rect.Y, rect.Width, rect.Height);
        glColorMask(1, 1, 1, 1);
        glClearColor(color.X, color.Y, color.Z, color.W);
        glClear(GL_COLOR_BUFFER_BIT);
        glClearColor(was[0], was[1], was[2], was[3]);
        glColorMask(mask[0], mask[1], mask[2], mask[3]);
        glScissor(box[0], box[1], box[2], box[3]);
        if (!on) glDisable(GL_SCISSOR_TEST);
    }
}
