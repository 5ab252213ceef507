/*
 * Passes BackgroundLoading.Compile types full of abstract, generic, extern, iterator and lambda
 * members, open and closed; there is no assertion, so a case fails only when an exception escapes
 * the call.
 */
using System.Collections;
using System.Runtime.InteropServices;

namespace Kiln.Tests.Assets;

public class LoadWarmUpTests
{
    // Members that cannot be compiled ahead: the warm-up runs on a pool worker, where a throw would end the process.
    private abstract class Awkward<T>
    {
        public abstract void Abstract();

        public static TOut Generic<TOut>(T value) where TOut : new() => new();

        public IEnumerator Routine()
        {
            yield return null;
        }

        /// <summary>
        /// Reflection hands this type out as an open definition even from Awkward&lt;string&gt;,
        /// because it carries the outer T as well as its own TInner.
        /// </summary>
        private sealed class Nested<TInner>
        {
            public TInner? value;
        }
    }

    private abstract class Plain
    {
        public abstract int Abstract();

        public static T Generic<T>() where T : new() => new();

        [DllImport("libc", EntryPoint = "getpid")]
        public static extern int Extern();

        public IEnumerable<int> Numbers()
        {
            yield return 1;
        }

        /// <summary>
        /// The lambda captures n, so its body lives in a generated closure class nested in Plain.
        /// </summary>
        public Func<int, int> Adder(int n) => x => x + n;
    }

    [Theory]
    [InlineData(typeof(Plain))]
    [InlineData(typeof(Awkward<>))]
    [InlineData(typeof(Awkward<string>))]
    [InlineData(typeof(Awkward<int>))]
    [InlineData(typeof(PriorityQueue<AssetBundleCreateRequest, (int, long)>))]
    public void Compiling_ahead_skips_what_cannot_be_compiled_and_does_not_throw(Type type)
    {
        BackgroundLoading.Compile(type);
    }
}
