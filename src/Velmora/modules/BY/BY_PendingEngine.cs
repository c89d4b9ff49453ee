// Temporary: the animator's playback and the tween library land on main with the tween work;
// this file goes when they do.
using System.Numerics;
using Engine;

internal static class BY_PendingAnimator
{
    /// <summary>
    /// Weak keys let an animator be collected along with its values. Bools, integers and speed
    /// share one float dictionary per animator, so SetInteger(name, 2) makes GetBool(name) true.
    /// </summary>
    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<Animator, Dictionary<string, float>> s_values = new();

    extension(Animator a)
    {
        public float Speed
        {
            // An animator whose speed was never set reads 1, not the dictionary's default of 0.
            get => a.GetValues().GetValueOrDefault("__speed", 1f);
            set => a.GetValues()["__speed"] = value;
        }

        // With no clips listed, the length lookups in the fish components return 0.
        public IReadOnlyList<(string Name, float Length)> Clips => [];

        public void SetBool(string name, bool value) => a.GetValues()[name] = value ? 1f : 0f;

        public bool GetBool(string name) => a.GetValues().GetValueOrDefault(name) != 0f;

        public void SetInteger(string name, int value) => a.GetValues()[name] = value;

        public int GetInteger(string name) => (int)a.GetValues().GetValueOrDefault(name);

        public bool Play(string state, int layer, float normalizedTime) => true;

        private Dictionary<string, float> GetValues() => s_values.GetOrCreateValue(a);
    }
}

namespace Engine.Tweens
{
    internal static class Tweening
    {
        /// <summary>
        /// Applies the end scale at once, whatever the duration.
        /// </summary>
        public static void Scale(Transform t, Vector3 end, float duration) => t.LocalScale = end;
    }
}
