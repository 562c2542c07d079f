using System.Numerics;
using System.Runtime.InteropServices;
using System.Text;

namespace Stampwell.Engine.Formats;

/// <summary>
/// The structures of assimp 5's C interface that the system's importer (<see cref="SystemAssimp"/>)
/// reads, laid out as its headers declare them (assimp 5.2, floats as reals, 64-bit pointers);
/// only the leading members that are read are declared. A test compiles the headers and checks
/// every offset and size here against them. Pointers are plain addresses: the scene is read in
/// place and released whole.
/// </summary>
internal static unsafe class AssimpNative
{
    public const int MaxStringLength = 1024;
    public const int MaxColorSets = 8;
    public const int MaxTextureCoords = 8;

    [StructLayout(LayoutKind.Sequential)]
    public struct AiString
    {
        public uint length;
        public fixed byte data[MaxStringLength];

        public readonly string Text
        {
            get
            {
                fixed (byte* p = data) return Encoding.UTF8.GetString(p, (int)Math.Min(length, (uint)MaxStringLength));
            }
        }
    }

    [StructLayout(LayoutKind.Sequential)]
    public struct AiScene
    {
        public uint mFlags;
        public AiNode* mRootNode;
        public uint mNumMeshes;
        public AiMesh** mMeshes;
        public uint mNumMaterials;
        public IntPtr* mMaterials;
        public uint mNumAnimations;
        public IntPtr mAnimations;
        public uint mNumTextures;
        public AiTexture** mTextures;
    }

    [StructLayout(LayoutKind.Sequential)]
    public struct AiNode
    {
        public AiString mName;
        /// <summary>Row-major with column vectors, as assimp keeps it: the transpose of a System.Numerics matrix.</summary>
        public Matrix4x4 mTransformation;
        public AiNode* mParent;
        public uint mNumChildren;
        public AiNode** mChildren;
        public uint mNumMeshes;
        public uint* mMeshes;
    }

    [StructLayout(LayoutKind.Sequential)]
    public struct AiMesh
    {
        public uint mPrimitiveTypes;
        public uint mNumVertices;
        public uint mNumFaces;
        public Vector3* mVertices;
        public Vector3* mNormals;
        public Vector3* mTangents;
        public Vector3* mBitangents;
        public fixed ulong mColors[MaxColorSets];
        public fixed ulong mTextureCoords[MaxTextureCoords];
        public fixed uint mNumUVComponents[MaxTextureCoords];
        public AiFace* mFaces;
        public uint mNumBones;
        public AiBone** mBones;
        public uint mMaterialIndex;
    }

    [StructLayout(LayoutKind.Sequential)]
    public struct AiFace
    {
        public uint mNumIndices;
        public uint* mIndices;
    }

    [StructLayout(LayoutKind.Sequential)]
    public struct AiVertexWeight
    {
        public uint mVertexId;
        public float mWeight;
    }

    [StructLayout(LayoutKind.Sequential)]
    public struct AiBone
    {
        public AiString mName;
        public uint mNumWeights;
        public IntPtr mArmature;
        public IntPtr mNode;
        public AiVertexWeight* mWeights;
        public Matrix4x4 mOffsetMatrix;
    }

    [StructLayout(LayoutKind.Sequential)]
    public struct AiTexture
    {
        /// <summary>The byte count of a compressed (file-format) picture, whose <see cref="mHeight"/> is 0.</summary>
        public uint mWidth;
        public uint mHeight;
        public fixed byte achFormatHint[9];
        public byte* pcData;
        public AiString mFilename;
    }

    /// <summary>The file system callbacks an import is given (cfileio.h).</summary>
    [StructLayout(LayoutKind.Sequential)]
    public struct AiFileIO
    {
        public delegate* unmanaged<AiFileIO*, byte*, byte*, AiFile*> OpenProc;
        public delegate* unmanaged<AiFileIO*, AiFile*, void> CloseProc;
        public IntPtr UserData;
    }

    /// <summary>One open file's callbacks (cfileio.h).</summary>
    [StructLayout(LayoutKind.Sequential)]
    public struct AiFile
    {
        public delegate* unmanaged<AiFile*, byte*, nuint, nuint, nuint> ReadProc;
        public delegate* unmanaged<AiFile*, byte*, nuint, nuint, nuint> WriteProc;
        public delegate* unmanaged<AiFile*, nuint> TellProc;
        public delegate* unmanaged<AiFile*, nuint> FileSizeProc;
        public delegate* unmanaged<AiFile*, nuint, int, int> SeekProc;
        public delegate* unmanaged<AiFile*, void> FlushProc;
        public IntPtr UserData;
    }
}
