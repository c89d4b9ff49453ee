using Engine;

/// <summary>The slot module's screen scale factor, computed once per process.</summary>
public static class BPL_Tool
{
    private const float WideAspect = 1.7777778f;

    public static float mScaleFactor = -1f;

    /// <summary>Below 16:9 the ratio of the screen's aspect to 16:9, else 1; the first value is kept.</summary>
    public static float GetScaleFactor()
    {
        if (mScaleFactor < 0f)
        {
            float aspect = Screen.Height > 0 ? Screen.Width / (float)Screen.Height : WideAspect;
            mScaleFactor = aspect < WideAspect ? aspect / WideAspect : 1f;
        }
        return mScaleFactor;
    }
}
