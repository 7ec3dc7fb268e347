{
  "name": "Environment/MirrorReflection",
  "tags": { "RenderType": "Opaque" },
  "properties": { "_MainTex": "white", "_ReflectionTex": "black", "_Color": [1, 1, 1, 1], "_Reflectivity": 1 },
  "passes": [ { "cull": "Off", "program": "MirrorReflection.glsl" } ]
}
