using Ember.Scene;
using Ember.Tasks;

namespace InstantiationRefs;

// Instantiations and members this table does not name, because our platform has nothing for them to name:
// - the animator and its state record (the actions over the state record among the delegates and the engine actions);
// - an engine event of three arguments: the engine raises plain delegates and defines no event types;
// - in the start hook, generic cloning of objects (entities are created by name), component lookups in parents and
//   children (entities have no hierarchy) and engine data objects (there are none);
// - wait objects for real-time seconds, fixed steps, wait-while and wait-until: the engine waits only on its own clock
//   and for the next frame, and those two are named instead of timed and end-of-frame waits;
// - the UI toolkit's mesh factory, and every plain engine type of rendering, animation, particles, sprites, sprite
//   atlases, sprite shapes, timelines, audio mixers and skeletal animation: none of these subsystems exist;
// - both analytics SDKs, which the application does not ship. InitializeCallbackImpl stays, since its two methods
//   need nothing of that SDK, but it implements no SDK interface.

/// <summary>
/// Names, through calls with placeholder arguments, the generic instantiations over value types that the downloaded
/// game code needs, so that the ahead-of-time build contains their bodies.
/// </summary>
/// <remarks>
/// Nothing refers to this class and no entity carries it: the operations exist to be compiled, not run, and most
/// of them would fail on their placeholders. The demonstration operations and <see cref="MyComparer{T}"/> are the
/// exceptions. Reference types as type arguments share one compiled body with <see cref="object"/>; they are named
/// all the same, so the table reads as the list of what the game uses.
/// </remarks>
public sealed partial class RefTypes : Script
{
    /// <summary>An empty type, the placeholder script of the component references.</summary>
    public sealed class TestTable : Script
    {
    }

    /// <summary>The initialisation callback of the marketing analytics SDK; the SDK is not shipped, so neither answer is handled.</summary>
    public sealed class InitializeCallbackImpl
    {
        /// <summary>Would take the SDK's failure message.</summary>
        public void onFailed(string errorMsg) => throw new NotImplementedException();

        /// <summary>Would take the SDK's success answer.</summary>
        public void onSuccess(string responseJson) => throw new NotImplementedException();
    }

    /// <summary>Names the engine's generic entity and script members.</summary>
    protected override void OnStart()
    {
        var entity = Engine.World.Create(string.Empty, persistent: false);
        entity.KeepAcrossScenes();
        _ = entity.Attach<TestTable>();
        _ = entity.Attach<Script>(null!);
        _ = entity.Find<Script>();
        _ = Entity.Find<TestTable>();
    }

    /// <summary>Runs the asynchronous demonstration once per frame.</summary>
    protected override void OnUpdate() => TestAsync().Forget();

    // Targets of the delegate references: each answers its type's default.
    private static void Nothing()
    {
    }

    private static void Nothing<T>(T arg)
    {
    }

    private static void Nothing<T1, T2>(T1 arg1, T2 arg2)
    {
    }

    private static void Nothing<T1, T2, T3>(T1 arg1, T2 arg2, T3 arg3)
    {
    }

    private static TResult Default<TResult>() => default!;

    private static TResult Default<T, TResult>(T arg) => default!;

    private static TResult Default<T1, T2, TResult>(T1 arg1, T2 arg2) => default!;

    private static bool False<T>(T arg) => false;

    private static int Zero<T>(T x, T y) => 0;
}
