using Cubefall.Engine.Scene;

namespace Cubefall.Engine.Rendering;

/// <summary>What a world keeps for drawing, made on first use and reached from the world through these properties.</summary>
public static class WorldRendering
{
    extension(World world)
    {
        /// <summary>Sky, sun, ambient light and fog of the loaded scene; back to defaults at each scene load.</summary>
        public RenderSettings Render => StateOf(world).Settings;

        /// <summary>Multisampling and render scale of the 3D view; a windowed host sets it at start, a settings screen may change it.</summary>
        public RenderQuality Quality
        {
            get => StateOf(world).Quality;
            set => StateOf(world).Quality = value;
        }

        /// <summary>Active, enabled mesh renderers of every loaded scene (what a renderer walks each frame).</summary>
        public MeshRendererRegistry MeshRenderers => StateOf(world).MeshRenderers;

        /// <summary>Instanced draws submitted this frame; the renderer drains it, and it is emptied after the frame is drawn.</summary>
        public RenderQueue RenderQueue => StateOf(world).Queue;

        internal Camera? MainCameraCache
        {
            get => StateOf(world).MainCamera;
            set => StateOf(world).MainCamera = value;
        }

        /// <summary>Active, enabled lights of every loaded scene, in the order they were enabled (there are few).</summary>
        internal List<Light> ActiveLights => StateOf(world).Lights;
    }

    private static RenderState StateOf(World world) => world.Service(static _ => new RenderState());

    /// <summary>What a world keeps for drawing; reset at each scene load, its queue emptied after each frame.</summary>
    private sealed class RenderState : IWorldSystem
    {
        public readonly RenderSettings Settings = new();
        public readonly MeshRendererRegistry MeshRenderers = new();
        public readonly RenderQueue Queue = new();
        public readonly List<Light> Lights = new();
        public RenderQuality Quality = RenderQuality.Gpu;
        public Camera? MainCamera;

        public void AfterRender() => Queue.Clear();

        public void SceneBuilding()
        {
            Settings.Reset();
            MainCamera = null;
        }
    }
}
