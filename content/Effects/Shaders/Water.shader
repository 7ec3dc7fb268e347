{
  "name": "Environment/Water",
  "queue": "Transparent",
  "tags": { "RenderType": "Transparent" },
  "properties": { "_MainTex": "white", "_DepthTexture": "white", "_Color": [0.3, 0.6, 0.8, 0.3], "_DeepColor": [0.05, 0.15, 0.3, 0.9], "_DepthFade": 2 },
  "passes": [ { "blend": "SrcAlpha OneMinusSrcAlpha", "zWrite": false, "cull": "Off", "program": "Water.glsl" } ]
}
