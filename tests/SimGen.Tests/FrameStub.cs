/*
 * Holds, as one string, the C# source that GeneratorRun parses and compiles together with the
 * generator's output. Because it is text, a mistake in it does not break the build of the test
 * project; it appears among the errors of the probe compilation. Method bodies are empty or return
 * null, zero or another constant, or throw, since the text is there to be compiled and not run.
 * What matters when changing it is therefore the declarations: names, signatures, constraints and
 * accessibility have to go on matching what the generated sources call and implement.
 */
namespace Brackenfall.SimGen.Tests;

/// <summary>
/// The hand-written side the generated sources lean on (entity header, references, generic pool
/// code, event base), reduced to what compiles: the probe checks that the generated code fits
/// this contract, not how the pools behave.
/// </summary>
internal static class FrameStub
{
    /// <summary>
    /// Frame is partial, so generated members can join it and call its private pool methods.
    /// EntityTypes and FrameSignals are used but not declared in this text, so they must come from
    /// the sources or library compiled with it. The static abstract members of IEntityPoolMember
    /// bind each implementing entity type: leaving out Type, Capacity, FirstSlotOffset or a signal
    /// method is a compile error. EventHash folds fields in order, each step being value * 31 +
    /// field: from 1, adding 2 gives 33, then adding true gives 1024; unchecked lets a large result
    /// wrap around instead of throwing.
    /// </summary>
    public const string Source = """
        using System;
        using Brackenfall.Lockstep;
        using Brackenfall.Lockstep.Assets;

        namespace Brackenfall.Sim;

        public enum PingKind { Soft = 0, Loud = 1 }

        [Flags] public enum EntityFlags { None = 0, Active = 1, DestroyPending = 2, Culled = 4 }

        public struct EntityRef
        {
            public int _index;
            public int _version;
            public EntityTypes _type;
            public EntityRef(int index, int version, EntityTypes type) { _index = index; _version = version; _type = type; }
            internal static InvalidCastException InvalidCast(EntityRef r, string target) => new(target);
        }

        public struct Entity
        {
            public EntityFlags _flags;
            public EntityRef _ref;
            public int _prev;
            public int _next;
            public void Serialize(BitStream stream) { }
            public readonly void Write(ref BitWriter writer) { }
        }

        public struct EntityCollectionHeader { public const int SIZE = 12; }

        public unsafe interface IEntityPoolMember<T> where T : unmanaged, IEntityPoolMember<T>
        {
            static abstract EntityTypes Type { get; }
            static abstract int Capacity { get; }
            static abstract int FirstSlotOffset { get; }
            static abstract void SignalCreated(Frame f, T* entity);
            static abstract void SignalDestroy(Frame f, T* entity);
            void Serialize(BitStream stream);
            void Write(ref BitWriter writer);
        }

        public unsafe struct EntityIterator<T> where T : unmanaged, IEntityPoolMember<T>
        {
            internal EntityIterator(byte* entities, bool excludeCulled) { }
        }

        public unsafe interface IHitboxEntity<T> : IEntityPoolMember<T> where T : unmanaged, IHitboxEntity<T>
        {
            static abstract T* Create(Frame f);
            static abstract EntityIterator<T> GetAll(Frame f);
            static abstract ref Signature SignatureOf(T* e);
        }

        public struct Signature { public void Serialize(BitStream stream) { } public readonly void Write(ref BitWriter writer) { } }

        public abstract class SimEvent<TSelf> : EventBase<TSelf> where TSelf : SimEvent<TSelf>, new()
        {
            public override void Raise(object? game) { }
        }

        internal readonly struct EventHash(int value)
        {
            public int Value => value;
            public EventHash Add(int field) => new(unchecked(value * 31 + field));
            public EventHash Add(bool field) => Add(field ? 1 : 0);
        }

        public sealed class Thing : AssetObject { }

        public sealed unsafe partial class Frame : FrameBase
        {
            private byte* _entities;
            public Frame() : base(null) => Signals = new FrameSignals(this, []);
            public FrameSignals Signals { get; }
            private AssetDB AssetsOrThrow => throw new InvalidOperationException();

            private T* Create<T>() where T : unmanaged, IEntityPoolMember<T> => null;
            private T* Get<T>(int index, int version) where T : unmanaged, IEntityPoolMember<T> => null;
            private void RequestDestroy(Entity* e) { }
            private void DestroyInternal<T>(int index) where T : unmanaged, IEntityPoolMember<T> { }
            private void InitPool<T>() where T : unmanaged, IEntityPoolMember<T> { }
            private void AddAll<T>(EntityFlags filter, ref int count) where T : unmanaged, IEntityPoolMember<T> { }
            private void AddSlots<T>(ref int count) where T : unmanaged, IEntityPoolMember<T> { }

            private void SerializePool<T>(BitStream stream) where T : unmanaged, IEntityPoolMember<T> { }
            private void WritePool<T>(ref BitWriter writer) where T : unmanaged, IEntityPoolMember<T> { }

            public override ulong CalculateChecksum() => 0;
            public override void CopyFrom(FrameBase source) { }
            public override void Free() { }
            protected override void ApplyInputs(TickInputs? inputs) { }
            protected override void PreSimulatePrepare() { }
            protected override void UpdatePlayerData(TickInputs? inputs) { }
            protected override void PostSimulateCleanup() { }
            public override bool IsSystemEnabled(int runtimeIndex) => true;
        }
        """;
}
