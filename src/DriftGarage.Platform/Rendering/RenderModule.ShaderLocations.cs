/*
 * Holds the uniform locations of the lit, projector and sky programs, so that drawing passes
 * integers instead of looking names up for each draw. EnsureResources builds each struct from a
 * loaded program, and the field initialisers do the lookups at that moment. The strings must match
 * the uniform names in the shader sources; a rename there has to be repeated here.
 */
namespace DriftGarage.Platform.Rendering;

// Uniform locations of the renderer's shaders, looked up once after they compile.
public sealed partial class RenderModule
{
    /// <summary>
    /// A location is valid only for the program it came from, so each of the six lit variants has
    /// its own copy, and PickLitProgram changes program and locations together.
    /// </summary>
    private readonly struct LitLocations(ShaderProgram p)
    {
        public readonly int Mvp = p.Location("mvp");
        public readonly int Model = p.Location("matModel");
        public readonly int Normal = p.Location("matNormal");
        public readonly int TexST = p.Location("texST");
        public readonly int LightVP = p.Location("lightVP");
        public readonly int Texture0 = p.Location("texture0");
        public readonly int ShadowMap = p.Location("shadowMap");
        public readonly int ColDiffuse = p.Location("colDiffuse");
        public readonly int Lit = p.Location("lit");
        public readonly int AlphaCutoff = p.Location("alphaCutoff");
        public readonly int VertexAlphaOnly = p.Location("vertexAlphaOnly");
        public readonly int FrontFacingSign = p.Location("frontFacingSign");
        public readonly int SunDir = p.Location("sunDir");
        public readonly int SunColor = p.Location("sunColor");
        public readonly int Ambient = p.Location("ambient");
        public readonly int CamPos = p.Location("camPos");
        public readonly int FogParams = p.Location("fogParams");
        public readonly int FogColor = p.Location("fogColor");
        /// <summary>
        /// SetPointLights packs the lights that reach a draw to the front of both arrays: mask
        /// 0b101 puts lights 0 and 2 in entries 0 and 1 with a count of 2. At count 0 the arrays
        /// are not uploaded and keep older values.
        /// </summary>
        public readonly int PointPos = p.Location("pointPos");
        public readonly int PointColor = p.Location("pointColor");
        public readonly int PointCount = p.Location("pointCount");
        public readonly int Specular = p.Location("specular");
        public readonly int ShadowParams = p.Location("shadowParams");
    }

    /// <summary>
    /// Several names recur from the lit programs, but their locations may differ here, so they are
    /// looked up again.
    /// </summary>
    private readonly struct ProjectorLocations(ShaderProgram p)
    {
        public readonly int Mvp = p.Location("mvp");
        public readonly int Model = p.Location("matModel");
        public readonly int Normal = p.Location("matNormal");
        public readonly int ProjVP = p.Location("projVP");
        public readonly int Texture0 = p.Location("texture0");
        public readonly int ColDiffuse = p.Location("colDiffuse");
        public readonly int ProjDir = p.Location("projDir");
        public readonly int ProjParams = p.Location("projParams");
        public readonly int CamPos = p.Location("camPos");
        public readonly int FogParams = p.Location("fogParams");
    }

    /// <summary>
    /// Takes the camera's axes as separate uniforms, with no matrix among them.
    /// </summary>
    private readonly struct SkyLocations(ShaderProgram p)
    {
        public readonly int Forward = p.Location("camForward");
        public readonly int Right = p.Location("camRight");
        public readonly int Up = p.Location("camUp");
        public readonly int TanHalf = p.Location("tanHalf");
        public readonly int Sky = p.Location("skyColor");
        public readonly int Horizon = p.Location("horizonColor");
        public readonly int Ground = p.Location("groundColor");
    }
}
