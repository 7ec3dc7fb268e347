{
  "name": "Filters/HeightFog",
  "queue": "Overlay",
  "properties": { "_MainTex": "white", "_CameraDepthTexture": "white", "_FogDensity": 1, "_FogStart": 0, "_FogEnd": 2,
                  "_FogXSpeed": 0.1, "_FogYSpeed": 0.1, "_NoiseAmount": 1, "_FogColor": [1, 1, 1, 1] },
  "passes": [ { "zTest": "Always", "zWrite": false, "cull": "Off", "program": "HeightFog.glsl" } ]
}
